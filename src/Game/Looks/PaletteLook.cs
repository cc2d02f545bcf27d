using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Looks;

/// <summary>
/// Gives its object's look the colour and mark of its <see cref="kind"/> in the palette the
/// player chose, and follows a change made in the settings while the scene plays.
/// </summary>
public sealed class PaletteLook : Component
{
    public MarkedKind kind;

    private Engine.Rendering.Rgba own;
    private int shown = -1;

    protected override void OnStart()
    {
        if (Object.Look is null) return;
        own = Object.Look.Colour;
        OnFrame();
    }

    protected override void OnFrame()
    {
        var look = Object.Look;
        if (look is null) return;
        var safe = World.Store.GetInt(StoredKeys.SafeColours) == 1 ? 1 : 0;
        if (safe == shown) return;
        shown = safe;
        look.Colour = safe == 1 ? Palette.SafeColour(kind, own.A) : own;
        look.Mark = Palette.MarkOf(kind);
        look.MarkColour = Palette.MarkColour(look.Colour);
    }
}
