using System.Security.Cryptography;
using System.Text;

namespace Gatebreaker.Reporting.Storage;

/// <summary>
/// What proves an install to the collector: a secret of 64 random hex digits made with the install
/// id and kept beside it in <c>install.secret</c> (the player's alone). Events of the install carry
/// its lock, a SHA-256 of the id and the secret, which shows nothing of the secret; an erase
/// request carries the secret, and the collector erases only when it opens the lock the install's
/// first events brought. The secret is sent once, to erase, and the id and secret are renewed after.
/// </summary>
public static class InstallSecret
{
    public const string FileName = "install.secret";

    /// <summary>The kept secret, made and kept first when there is none (or the file holds none).</summary>
    public static string Get(string dataDir)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(dataDir, FileName)).Trim();
            if (IsSecret(text)) return text;
        }
        catch (FileNotFoundException)
        {
        }
        catch (DirectoryNotFoundException)
        {
        }
        return Renew(dataDir);
    }

    /// <summary>Makes a new secret and keeps it in place of the old one.</summary>
    public static string Renew(string dataDir)
    {
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        InstallId.Keep(dataDir, FileName, secret);
        return secret;
    }

    /// <summary>The lock an install's events carry.</summary>
    public static string LockOf(string install, string secret) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("gatebreaker erase lock\n" + install + "\n" + secret)));

    /// <summary>Whether <paramref name="proof"/> is the secret of <paramref name="install"/> whose lock is <paramref name="eraseLock"/>, in time that does not depend on where they differ.</summary>
    public static bool Opens(string eraseLock, string install, string proof) =>
        IsSecret(proof) && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(LockOf(install, proof)), Encoding.ASCII.GetBytes(eraseLock));

    public static bool IsSecret(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigitLower);

    public static bool IsLock(string text) => IsSecret(text);
}
