namespace Gatebreaker.Engine.Scenes;

/// <summary>
/// A scene that does not hold what the game needs at the point of use: a missing reference or a
/// removed object. The engine logs it around the call that raised it and goes on.
/// </summary>
public sealed class SceneError(string message) : Exception(message);
