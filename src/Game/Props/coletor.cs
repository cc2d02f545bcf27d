using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>A component with nothing to do: scenes carry it, and its steps are empty.</summary>
public sealed class coletor : Component;
