using Gatebreaker.Engine.Rendering;

namespace Gatebreaker.Game.Ui;

/// <summary>The five skins: what each is called and the colours the players' bodies take.</summary>
public static class Skins
{
    public readonly record struct Skin(int Number, string Name, Rgba Body, Rgba Accent);

    /// <summary>Skin 1 is the runner's own yellow, so a player who never chose looks as before.</summary>
    public static readonly IReadOnlyList<Skin> All =
    [
        new(1, "SUNNY", Rgba.Parse("#ffca28"), Rgba.Parse("#e65100")),
        new(2, "MINTY", Rgba.Parse("#4dd0a8"), Rgba.Parse("#00695c")),
        new(3, "BERRY", Rgba.Parse("#ec5a9c"), Rgba.Parse("#880e4f")),
        new(4, "OCEAN", Rgba.Parse("#4f9cf5"), Rgba.Parse("#0d47a1")),
        new(5, "GRAPE", Rgba.Parse("#9c6ade"), Rgba.Parse("#4a148c")),
    ];

    public static bool IsSkin(int stored) => stored >= 1 && stored <= All.Count;

    /// <summary>The stored choice's skin; anything outside 1 to 5 (nothing chosen yet) is skin 1.</summary>
    public static Skin Of(int stored) => IsSkin(stored) ? All[stored - 1] : All[0];
}
