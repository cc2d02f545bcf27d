using System.Globalization;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Progress;

/// <summary>
/// What the player's bests look like in words, and the one way a best is beaten: only a better
/// value is stored. The bests live in the stored settings (their keys in <see cref="StoredKeys"/>),
/// so they stay on the machine with the rest of the progress and nothing reports them.
/// </summary>
public static class LocalBests
{
    /// <summary>The words that say a best was beaten, first on every result that says so.</summary>
    public const string NewBest = "NEW BEST";

    /// <summary>Stores <paramref name="value"/> when it beats what is stored (more is better); true when it did.</summary>
    public static bool Raise(World world, IntKey key, int value)
    {
        if (value <= world.Store.GetInt(key)) return false;
        world.Store.SetInt(key, value);
        return true;
    }

    /// <summary>Stores <paramref name="value"/> when it beats what is stored (more is better); true when it did.</summary>
    public static bool Raise(World world, FloatKey key, float value)
    {
        if (value <= world.Store.GetFloat(key)) return false;
        world.Store.SetFloat(key, value);
        return true;
    }

    /// <summary>Stores <paramref name="seconds"/> when none is stored or it is faster; true when it did.</summary>
    public static bool Lower(World world, FloatKey key, float seconds)
    {
        var stored = world.Store.GetFloat(key);
        if (seconds <= 0 || stored > 0 && seconds >= stored) return false;
        world.Store.SetFloat(key, seconds);
        return true;
    }

    /// <summary>Seconds as the player reads them: two decimals and " s".</summary>
    public static string Seconds(World world, float seconds) => seconds.ToString("0.00", world.NumberFormat) + " s";

    public static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes a text the player reads, traced as the HUD's texts are, when it changes.</summary>
    public static void Show(World world, TextLabel label, string text)
    {
        if (label.text == text) return;
        label.text = text;
        world.Trace.Emit("hud", TraceBus.F("object", label.Object.Name), TraceBus.F("text", text));
    }
}
