namespace Gatebreaker.Engine.Scenes;

/// <summary>A field of a plain data class (an animation step, ...) that a scene file must give.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredInSceneAttribute : Attribute;
