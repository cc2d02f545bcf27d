using System.Globalization;
using Gatebreaker.Game.Rhythm;

namespace Gatebreaker.Desktop.Tests;

/// <summary>The shipped rhythm scene played with the number keys, as a player at the keyboard does, headless through an input script.</summary>
public class RhythmKeysTests
{
    [Fact]
    public void A_number_key_on_time_is_a_hit_and_one_on_a_pad_with_nothing_due_ends_the_song()
    {
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        var script = folder.File("keys.jsonl");
        // Song 1 opens with pad 1 at 0.21 s and pad 3 at 2.01 s after its music; nothing is due on pad 9 near 2.8 s.
        const double pressed = 0.5;
        var music = pressed + SongChart.Countdown;
        string Key(double at, int pad) => string.Create(CultureInfo.InvariantCulture,
            $"{{\"t\": {at}, \"key\": \"{pad}\", \"state\": \"down\"}}\n{{\"t\": {at + 0.05}, \"key\": \"{pad}\", \"state\": \"up\"}}\n");
        File.WriteAllText(script, $"{{\"t\": {pressed.ToString(CultureInfo.InvariantCulture)}, \"click\": \"Song 1 Button\"}}\n"
            + Key(music + 0.21, 1) + Key(music + 2.01, 3) + Key(music + 2.8, 9));

        var (code, _, stderr) = CommandLine.Run("--headless", "--scene", "3", "--data-dir", folder.File("data"), "--input", script,
            "--seconds", (music + 3.5).ToString(CultureInfo.InvariantCulture), "--trace", trace);

        Assert.True(code == 0, stderr);
        var records = TraceRecord.ReadAll(trace);
        Assert.Equal(["bt1 hit", "bt3 hit", "bt9 miss"],
            records.Where(r => r.Kind == "trigger" && r.Text("name") is "hit" or "miss").Select(r => $"{r.Text("object")} {r.Text("name")}"));
        Assert.Equal(2, records.Count(r => r.Is("trigger", "object", "Hit Sound")));
        Assert.Equal(["Start", "Fail"], records.Where(r => r.Kind == "progression").Select(r => r.Text("status")));
        Assert.Contains(records, r => r.Is("trigger", "object", "Game Over Screen"));
    }
}
