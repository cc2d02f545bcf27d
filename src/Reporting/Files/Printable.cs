using System.Globalization;
using System.Text;

namespace Gatebreaker.Reporting.Files;

/// <summary>
/// A value from outside (a file, a peer) made safe to echo on a terminal or in a log: control
/// characters (ESC, CR, ...), the invisible ones that reorder or split a line, and half surrogate
/// pairs become \xNN or \uNNNN, so a line cannot be overwritten, recoloured or split in two.
/// </summary>
public static class Printable
{
    public static string Escape(string? value)
    {
        if (value is null) return "";
        StringBuilder? text = null;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (Plain(value, i))
            {
                text?.Append(c);
                // A whole pair goes as it is.
                if (!char.IsHighSurrogate(c)) continue;
                i++;
                text?.Append(value[i]);
                continue;
            }
            text ??= new StringBuilder(value.Length + 16).Append(value, 0, i);
            if (c < 0x100) text.Append(@"\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            else text.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return text?.ToString() ?? value;
    }

    private static bool Plain(string value, int i)
    {
        var c = value[i];
        if (char.IsHighSurrogate(c)) return i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]);
        if (char.IsLowSurrogate(c)) return false;
        return CharUnicodeInfo.GetUnicodeCategory(c) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned => false,
            _ => true,
        };
    }
}
