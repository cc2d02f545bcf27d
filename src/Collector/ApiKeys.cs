using System.Security.Cryptography;
using System.Text;

namespace Gatebreaker.Collector;

/// <summary>
/// The accepted API keys, held only as SHA-256 hashes: the file is read once and its texts are
/// dropped, so neither memory dumps nor logs carry a key. A key's id (the first 16 hex digits of
/// its hash) is what stores file its events under and what its budget is named by.
/// </summary>
public sealed class ApiKeys
{
    private readonly HashSet<string> hashes;

    private ApiKeys(HashSet<string> hashes) => this.hashes = hashes;

    public int Count => hashes.Count;

    public static ApiKeys None { get; } = new([]);

    public static ApiKeys FromKeys(IEnumerable<string> keys) =>
        new(keys.Select(k => k.Trim()).Where(k => k.Length > 0 && !k.StartsWith('#')).Select(Hash).ToHashSet(StringComparer.Ordinal));

    /// <summary>One key a line; blank lines and lines starting with # are skipped.</summary>
    public static ApiKeys Load(string path) => FromKeys(File.ReadLines(path));

    /// <summary>The id of the key an "Authorization: Bearer KEY" header carries, when it is accepted.</summary>
    public string? Accept(string? authorization)
    {
        const string scheme = "Bearer ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var key = authorization.AsSpan(scheme.Length).Trim();
        // Longer than any key a file holds is no key: no hash is spent on a flood of long headers.
        if (key.Length is 0 or > MaxKeyLength) return null;
        var hash = Hash(key.ToString());
        return hashes.Contains(hash) ? hash[..IdLength] : null;
    }

    /// <summary>The id stores keep a key's events under.</summary>
    public static string IdOf(string key) => Hash(key.Trim())[..IdLength];

    private const int IdLength = 16;
    private const int MaxKeyLength = 512;

    private static string Hash(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
}
