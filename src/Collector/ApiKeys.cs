using System.Security.Cryptography;
using System.Text;

namespace Gatebreaker.Collector;

/// <summary>What a key may do: a write key (what every copy of a game carries) only posts events; a read key (the studio's) reads its game and erases from it.</summary>
public enum KeyRole
{
    Write,
    Read,
}

/// <summary>An accepted key: its id (the first 16 hex digits of its hash), its role and the game it belongs to.</summary>
public sealed record ApiKey(string Id, KeyRole Role, string Game);

/// <summary>
/// The accepted API keys, held only as SHA-256 hashes: the file is read once and its texts are
/// dropped, so neither memory dumps nor logs carry a key. Each key belongs to a game, whose name
/// is what stores file its events under; a key's id is what its budgets are named by.
/// </summary>
public sealed class ApiKeys
{
    /// <summary>The game of a line that holds a key alone (the file's older form): a write key of this game.</summary>
    public const string DefaultGame = "default";

    private readonly Dictionary<string, ApiKey> byHash;

    private ApiKeys(Dictionary<string, ApiKey> byHash) => this.byHash = byHash;

    public int Count => byHash.Count;

    public static ApiKeys None { get; } = new([]);

    /// <summary>The games the keys belong to, each once, in order.</summary>
    public IReadOnlyList<string> Games => [.. byHash.Values.Select(k => k.Game).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)];

    /// <summary>Every key's id with its game: what an earlier collector filed each key's events under, and where they now belong.</summary>
    public IReadOnlyDictionary<string, string> GameOfKeyId => byHash.Values.ToDictionary(k => k.Id, k => k.Game, StringComparer.Ordinal);

    /// <summary>Write keys of the default game, one a text: the file's older form, and tests'.</summary>
    public static ApiKeys FromKeys(IEnumerable<string> keys) => Parse(keys, "keys");

    /// <summary>Keys of several games and roles: (role, game, key).</summary>
    public static ApiKeys FromKeys(IEnumerable<(KeyRole Role, string Game, string Key)> keys) =>
        new(keys.ToDictionary(k => Hash(k.Key.Trim()), k => new ApiKey(IdOf(k.Key), k.Role, k.Game), StringComparer.Ordinal));

    /// <summary>Reads a keys file (see <see cref="Parse"/>); a bad line is refused with the file, the line and why.</summary>
    public static ApiKeys Load(string path) => Parse(File.ReadLines(path), path);

    /// <summary>
    /// One key a line, in either form: <c>ROLE GAME KEY</c> (ROLE <c>write</c> or <c>read</c>; GAME
    /// letters, digits, <c>-</c>, <c>_</c> and <c>.</c>, at most 64), or <c>KEY</c> alone, a write key of
    /// <see cref="DefaultGame"/>. Blank lines and lines starting with # are skipped. A key given twice
    /// is refused: one of the two lines would silently not hold.
    /// </summary>
    public static ApiKeys Parse(IEnumerable<string> lines, string source)
    {
        var keys = new Dictionary<string, ApiKey>(StringComparer.Ordinal);
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var (role, game, key) = words.Length switch
            {
                1 => ("write", DefaultGame, words[0]),
                3 => (words[0], words[1], words[2]),
                _ => throw new FormatException($"{source}:{number}: a line is KEY alone or ROLE GAME KEY (found {words.Length} words)"),
            };
            var kind = role switch
            {
                "write" => KeyRole.Write,
                "read" => KeyRole.Read,
                _ => throw new FormatException($"{source}:{number}: the role \"{Shown(role)}\" is neither write nor read"),
            };
            if (!IsGame(game))
                throw new FormatException($"{source}:{number}: the game \"{Shown(game)}\" is not 1 to 64 letters, digits, '-', '_' or '.'");
            if (key.Length > MaxKeyLength) throw new FormatException($"{source}:{number}: the key is over {MaxKeyLength} characters");
            if (!keys.TryAdd(Hash(key), new ApiKey(IdOf(key), kind, game)))
                throw new FormatException($"{source}:{number}: this key is given on an earlier line too");
        }
        return new ApiKeys(keys);
    }

    /// <summary>The key an "Authorization: Bearer KEY" header carries, when it is accepted.</summary>
    public ApiKey? Accept(string? authorization)
    {
        const string scheme = "Bearer ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var key = authorization.AsSpan(scheme.Length).Trim();
        // Longer than any key a file holds is no key: no hash is spent on a flood of long headers.
        if (key.Length is 0 or > MaxKeyLength) return null;
        return byHash.GetValueOrDefault(Hash(key.ToString()));
    }

    /// <summary>A key's id: what an earlier collector filed its events under, and what its budgets are named by.</summary>
    public static string IdOf(string key) => Hash(key.Trim())[..IdLength];

    /// <summary>A game's name as a key file gives it; only such names reach a store's queries.</summary>
    public static bool IsGame(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    private const int IdLength = 16;
    private const int MaxKeyLength = 512;

    private static string Shown(string word) => word.Length <= 40 ? word : word[..40] + "...";

    private static string Hash(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
}
