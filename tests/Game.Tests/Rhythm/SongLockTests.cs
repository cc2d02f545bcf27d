using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Rhythm;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Rhythm;

public class SongLockTests
{
    private static readonly Rgba Open = Rgba.Parse("#4050c0");

    [Theory]
    [InlineData(1, 0, 0, "SONG 1", "")]
    [InlineData(3, 0, 299, "LOCKED", "needs 300 rhythm coins")]
    [InlineData(3, 0, 300, "UNLOCK 3", "free: the coins stay")]
    [InlineData(3, 1, 0, "SONG 3", "")]
    public void A_song_not_bought_looks_locked_and_says_what_opens_it_until_the_coins_cover_it(int song, int bought, int coins, string label, string note)
    {
        var t = new TestWorld();
        t.Store.SetInt("dinnnn", coins);
        t.Store.SetInt("cmp" + (song - 1), bought);
        var rig = RhythmRig.Start(t);
        var button = t.Add<Button>("song button");
        var text = t.Add<TextLabel>("song note");
        t.Add<SongLock>("lock", l => (l.controller, l.song, l.button, l.note, l.open) = (rig.Controller, song, button, text, Open));
        t.Step(2);
        Assert.Equal((label, note), (button.label, text.text));
        Assert.Equal(label == "LOCKED" ? SongLock.LockedColour : Open, button.colour);
    }
}
