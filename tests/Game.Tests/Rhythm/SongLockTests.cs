/*
 * Checks what the song menu tells the player: SongLock's label, note and colour for each state of
 * a purchase, and SongTitle's name for the song under way. The store is filled before the rig
 * starts, then the component is added, stepped and its labels read.
 */
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Rhythm;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Rhythm;

public class SongLockTests
{
    private static readonly Rgba Open = Rgba.Parse("#4050c0");

    /// <summary>
    /// Rows two and three sit either side of the price, 299 and 300 coins; the last shows that a
    /// bought song needs no coins.
    /// </summary>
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
        // A song that can be unlocked already has the open colour; only "LOCKED" is drawn in the
        // locked one.
        Assert.Equal(label == "LOCKED" ? SongLock.LockedColour : Open, button.colour);
    }

    [Fact]
    public void Pressing_a_locked_song_leaves_the_title_empty_and_a_started_song_names_itself()
    {
        var t = new TestWorld();
        var rig = RhythmRig.Start(t);
        // The "?" makes the empty title below something SongTitle wrote, not the label's initial
        // state.
        var label = t.Add<TextLabel>("title", l => l.text = "?");
        t.Add<SongTitle>("song title", s => (s.judge, s.label) = (rig.Pads, label));
        // Nothing is stored, so song 3 is not bought and its operation starts no music, even
        // though the judge is told to expect it.
        rig.StartSong(t, 3);
        rig.Pads.Expect(3);
        t.Step(2);
        Assert.Equal("", label.text);
        rig.StartSong(t, 1);
        rig.Pads.Expect(1);
        t.Step();
        Assert.Equal("SONG 1", label.text);
    }
}
