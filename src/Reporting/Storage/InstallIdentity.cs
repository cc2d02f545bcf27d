namespace Gatebreaker.Reporting.Storage;

/// <summary>
/// This install's id, secret and erase lock as the running game holds them: read from the data
/// folder at the start, renewed there by <see cref="Renew"/> (a setting, and after an erasure).
/// The sender reads it from its own thread; only the main thread renews it.
/// </summary>
public sealed class InstallIdentity
{
    private sealed record Current(string Id, string Secret, string Lock);

    private readonly string? dataDir;
    private volatile Current current;

    private InstallIdentity(string? dataDir, string id, string secret)
    {
        this.dataDir = dataDir;
        current = new Current(id, secret, InstallSecret.LockOf(id, secret));
    }

    /// <summary>The install of a data folder: its kept id and secret, each made there first when missing.</summary>
    public static InstallIdentity Load(string dataDir)
    {
        var id = InstallId.Get(dataDir);
        return new InstallIdentity(dataDir, id, InstallSecret.Get(dataDir));
    }

    /// <summary>An install kept nowhere (a world without a data folder): renewing makes another in memory.</summary>
    public static InstallIdentity Transient() => new(null, NewId(), NewSecret());

    public string Id => current.Id;

    /// <summary>Sent only in an erase request of this install, never logged.</summary>
    public string Secret => current.Secret;

    /// <summary>What every event of this install carries (<see cref="InstallSecret.LockOf"/>).</summary>
    public string Lock => current.Lock;

    /// <summary>Raised on the main thread after each renewal, with the new id.</summary>
    public event Action<string>? Renewed;

    /// <summary>Makes a new id and secret and keeps them: later events are of another install, unlinked to this one's.</summary>
    public void Renew()
    {
        string id, secret;
        if (dataDir is null) (id, secret) = (NewId(), NewSecret());
        else
        {
            id = InstallId.Renew(dataDir);
            secret = InstallSecret.Get(dataDir);
        }
        current = new Current(id, secret, InstallSecret.LockOf(id, secret));
        Renewed?.Invoke(id);
    }

    private static string NewId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    private static string NewSecret() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
}
