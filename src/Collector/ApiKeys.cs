using System.Security.Cryptography;
using System.Text;

namespace Gatebreaker.Collector;

/// <summary>
/// The accepted API keys, held only as SHA-256 hashes: the file is read once and its texts are
/// dropped, so neither memory dumps nor logs carry a key.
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

    /// <summary>The hash of the key an "Authorization: Bearer KEY" header carries, when it is accepted.</summary>
    public string? Accept(string? authorization)
    {
        const string scheme = "Bearer ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var key = authorization[scheme.Length..].Trim();
        if (key.Length == 0) return null;
        var hash = Hash(key);
        return hashes.Contains(hash) ? hash : null;
    }

    private static string Hash(string key) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
}
