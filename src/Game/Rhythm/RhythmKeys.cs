using System.Globalization;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Game.Rhythm;

/// <summary>The rhythm game's default keys: the key table's digits 1 to 9 tap the pads of those numbers.</summary>
public static class RhythmKeys
{
    public static readonly IReadOnlyList<KeyBinding> Pads = [.. Enumerable.Range(1, GameKeys.Pads.Keys.Length).Select(PadKey)];

    private static KeyBinding PadKey(int n) =>
        new(() => [GameKeys.Pads.Keys[n - 1]], $"rhythm pad {n}", bs => Pad(bs, n));

    /// <summary>A pad: named "padN" or "btN", labelled "N", or binding an operation on the object btN.</summary>
    private static Button? Pad(IReadOnlyList<Button> buttons, int n)
    {
        var digit = n.ToString(CultureInfo.InvariantCulture);
        return buttons.FirstOrDefault(b =>
            b.Object.Name.Equals("pad" + digit, StringComparison.OrdinalIgnoreCase)
            || b.Object.Name.Equals("bt" + digit, StringComparison.OrdinalIgnoreCase)
            || b.label.Trim() == digit
            || b.onPress.Concat(b.onClick).Any(op => op.target?.Name == "bt" + digit));
    }
}
