using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Gatebreaker.Collector;

/// <summary>
/// The dashboard's sign-ins. A browser cannot send a Bearer header on a plain navigation, so the
/// page's form posts the read key once and gets back a cookie that holds no key: the scope the
/// key resolved to and an expiry, signed with a secret only this process knows. A restart (a new
/// secret) signs everyone out; nothing of a sign-in is stored.
/// </summary>
public sealed class SignIns(TimeProvider clock)
{
    public const string CookieName = "gatebreaker-dashboard";

    /// <summary>How long a sign-in lasts: a working day.</summary>
    public static readonly TimeSpan Lasts = TimeSpan.FromHours(12);

    private readonly byte[] secret = RandomNumberGenerator.GetBytes(32);

    /// <summary>The cookie's value for a scope: base64url(scope).expiry.signature.</summary>
    public string Issue(string scope)
    {
        var expires = clock.GetUtcNow().Add(Lasts).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var body = Base64Url.EncodeToString(Encoding.UTF8.GetBytes(scope)) + "." + expires;
        return body + "." + Sign(body);
    }

    /// <summary>The scope a cookie's value was issued for, while it lasts and only if this process signed it.</summary>
    public string? Check(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > 1024) return null;
        var parts = value.Split('.');
        if (parts.Length != 3) return null;
        var body = parts[0] + "." + parts[1];
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(body)), Encoding.ASCII.GetBytes(parts[2]))) return null;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expires)
            || clock.GetUtcNow().ToUnixTimeSeconds() >= expires) return null;
        return Encoding.UTF8.GetString(Base64Url.DecodeFromChars(parts[0]));
    }

    /// <summary>What a sign-in cookie is issued for: the read key's id (hex digits) and its game.</summary>
    public static string Scope(string keyId, string game) => keyId + ":" + game;

    /// <summary>The key id and game of a scope <see cref="Scope"/> made; null for none.</summary>
    public static ReadScope? Parse(string? scope) =>
        scope?.IndexOf(':', StringComparison.Ordinal) is int colon and > 0 ? new ReadScope(scope[(colon + 1)..], scope[..colon]) : null;

    private string Sign(string body) => Base64Url.EncodeToString(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(body)));
}
