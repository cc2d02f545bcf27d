namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>One entry of the build list: the scene index the game's scene loads use, and its file.</summary>
public sealed record BuildEntry(int Index, string File);
