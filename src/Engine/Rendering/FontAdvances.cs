using System.Buffers.Binary;

namespace Gatebreaker.Engine.Rendering;

/// <summary>
/// How far each character of a TrueType font advances the pen, read from the font file itself
/// (its character map and horizontal metrics), so that text can be measured where no window
/// draws it: the scene generators size boards to their words, and tests check that they fit.
/// </summary>
public sealed class FontAdvances
{
    /// <summary>The game's typeface, under the folder the program runs from.</summary>
    public const string GameFontPath = "content/fonts/DejaVuSans-Bold.ttf";

    /// <summary>The space the game sets between characters, as a share of the text's size.</summary>
    public const float LetterSpacing = 0.02f;

    private static FontAdvances? game;

    /// <summary>The game's own typeface, as shipped beside the program.</summary>
    public static FontAdvances Game => game ??= Load(Path.Combine(AppContext.BaseDirectory, GameFontPath));

    private readonly Dictionary<int, float> advances = [];
    private readonly float missing;

    private FontAdvances(byte[] file)
    {
        var tables = new Dictionary<string, int>();
        var count = U16(file, 4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(file, record, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(record + 8));
        }
        int Table(string tag) => tables.TryGetValue(tag, out var at) ? at : throw new InvalidDataException($"the font has no '{tag}' table");
        float unitsPerEm = U16(file, Table("head") + 18);
        var metrics = U16(file, Table("hhea") + 34);
        var hmtx = Table("hmtx");
        float Advance(int glyph) => U16(file, hmtx + 4 * Math.Min(glyph, metrics - 1)) / unitsPerEm;
        missing = Advance(0);

        var cmap = Table("cmap");
        var map = -1;
        for (var i = 0; i < U16(file, cmap + 2); i++)
        {
            var record = cmap + 4 + 8 * i;
            var (platform, encoding) = (U16(file, record), U16(file, record + 2));
            var at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(record + 4));
            if (U16(file, at) == 4 && (platform == 3 && encoding == 1 || platform == 0)) map = at;
        }
        if (map < 0) throw new InvalidDataException("the font has no Unicode character map of format 4");
        var segments = U16(file, map + 6) / 2;
        var ends = map + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var ranges = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            var (start, end) = (U16(file, starts + 2 * s), U16(file, ends + 2 * s));
            var delta = (short)U16(file, deltas + 2 * s);
            var range = U16(file, ranges + 2 * s);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                var glyph = range == 0 ? (c + delta) & 0xFFFF : U16(file, ranges + 2 * s + range + 2 * (c - start));
                if (range != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                if (glyph != 0) advances[c] = Advance(glyph);
            }
        }
    }

    public static FontAdvances Load(string path) => new(File.ReadAllBytes(path));

    /// <summary>
    /// The width of <paramref name="text"/> set at <paramref name="size"/> (the em), with
    /// <paramref name="spacing"/> times the size between characters.
    /// </summary>
    public float Width(string text, float size, float spacing = LetterSpacing)
    {
        var width = 0f;
        var characters = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            width += advances.TryGetValue(rune.Value, out var a) ? a : missing;
            characters++;
        }
        return width * size + Math.Max(0, characters - 1) * spacing * size;
    }

    private static int U16(byte[] file, int at) => BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at));
}
