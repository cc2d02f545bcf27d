using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>While a scene holds one, the background music rests.</summary>
public sealed class MusicRest : Component;
