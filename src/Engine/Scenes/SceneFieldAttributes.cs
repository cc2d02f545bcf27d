namespace Gatebreaker.Engine;

/// <summary>A field of a plain data class (an animation step, ...) that a scene file must give.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredInSceneAttribute : Attribute;

/// <summary>A number field (a duration, a moment) that a scene file must not set below zero.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotNegativeAttribute : Attribute;
