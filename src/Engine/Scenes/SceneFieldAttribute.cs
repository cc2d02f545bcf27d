namespace Gatebreaker.Engine.Scenes;

/// <summary>
/// A private field that is saved with the scene: scene files set it by name as they set public
/// fields, while code outside the component cannot reach it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute;
