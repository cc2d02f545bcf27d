namespace Gatebreaker.Engine.Scenes;

/// <summary>A component class of which a scene file may put at most one on an object.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class OnePerObjectAttribute : Attribute;
