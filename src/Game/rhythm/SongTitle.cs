using Gatebreaker.Engine;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Rhythm;

/// <summary>The name of the song under way ("SONG 3"), once it has started: a locked song's press changes nothing here.</summary>
public sealed class SongTitle : Component
{
    public RhythmPads judge;
    public TextLabel label;

    private SongChart shown;

    protected override void OnStart() => label.text = "";

    protected override void OnFrame()
    {
        if (judge.Expected == shown) return;
        shown = judge.Expected;
        label.text = "SONG " + shown.Number;
    }
}
