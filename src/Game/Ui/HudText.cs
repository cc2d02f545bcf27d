#nullable disable
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// A HUD text bound to a controller: every frame it reads one field of `_object` and writes the
/// text built from it into the text label on its own object.
/// </summary>
public abstract class HudText<TController> : Component where TController : Component
{
    public TController _object;
    private TextLabel _text;

    protected override void OnStart() => _text = GetComponent<TextLabel>();

    protected override void OnFrame()
    {
        var text = Compose();
        if (text == _text.text) return;
        _text.text = text;
        // What the player reads, for traces and the tests that read them.
        World.Trace.Emit("hud", TraceBus.F("object", Object.Name), TraceBus.F("text", text));
    }

    /// <summary>The text for this frame, from the field of `_object` the member shows.</summary>
    protected abstract string Compose();
}
