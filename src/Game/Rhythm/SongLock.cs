using System.Globalization;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Rhythm;

/// <summary>
/// The look of a song's button on the song screen: a song not yet bought is grey, says LOCKED
/// and what opens it while the rhythm coins fall short, and says UNLOCK once they cover the
/// price; a bought (or free) song shows its own colour, and its best under it once it has one. Only the look: pressing it still goes
/// to the song's operation, which decides.
/// </summary>
public sealed class SongLock : Component
{
    public tecada controller = null!;

    /// <summary>Song 1 to 5.</summary>
    public int song;

    public Button button = null!;

    /// <summary>The line under the button that says what opens the song.</summary>
    public TextLabel note = null!;

    public Rgba open;

    public static readonly Rgba LockedColour = Rgba.Parse("#55506a");

    /// <summary>The song's most hits as it was when the scene opened; an open song's note shows it.</summary>
    private int bestHits;

    protected override void OnStart() => bestHits = World.Store.GetInt(StoredKeys.SongBestHits(song));

    protected override void OnFrame()
    {
        var chart = Songs.Number(song);
        var title = "SONG " + song.ToString(CultureInfo.InvariantCulture);
        if (chart.BoughtFlag == 0 || controller.Bought(chart.BoughtFlag) == 1)
        {
            button.colour = open;
            button.label = title;
            LocalBests.Show(World, note, bestHits > 0 ? $"YOUR BEST: {LocalBests.Count(bestHits)} hits" : "");
            return;
        }
        var coins = controller.dinheiro;
        if (coins >= SongChart.Price)
        {
            button.colour = open;
            button.label = "UNLOCK " + song.ToString(CultureInfo.InvariantCulture);
            note.text = "free: the coins stay";
            return;
        }
        button.colour = LockedColour;
        button.label = "LOCKED";
        note.text = $"needs {SongChart.Price} rhythm coins";
    }
}
