using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Rhythm;

/// <summary>The name of the song under way ("SONG 3"), once it has started: a locked song's press changes nothing here.</summary>
public sealed class SongTitle : Component
{
    public RhythmPads judge = null!;
    public TextLabel label = null!;

    private SongChart? shown;

    protected override void OnStart() => label.text = "";

    protected override void OnFrame()
    {
        if (judge.Expected is not { } song || song == shown) return;
        shown = song;
        label.text = "SONG " + song.Number;
    }
}
