namespace Gatebreaker.Engine.Scenes;

/// <summary>A number field (a duration, a moment) that a scene file must not set below zero.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotNegativeAttribute : Attribute;
