using System.Security.Cryptography;

namespace Gatebreaker.Reporting.Storage;

/// <summary>
/// The install id: 32 random hex digits made at the game's first start and kept in
/// <c>install.id</c> in the data folder. It names this copy of the game's data, nothing of the
/// player or the machine; erasing progress keeps it, and <see cref="Renew"/> makes another, with
/// a new <see cref="InstallSecret"/>.
/// </summary>
public static class InstallId
{
    public const string FileName = "install.id";

    /// <summary>The kept id, made and kept first when there is none (or the file holds no id).</summary>
    public static string Get(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var text = File.ReadAllText(path).Trim();
            if (IsId(text)) return text;
        }
        catch (FileNotFoundException)
        {
        }
        catch (DirectoryNotFoundException)
        {
        }
        return Renew(dataDir);
    }

    /// <summary>
    /// Makes a new id and a new secret and keeps them in place of the old ones: the id first, so
    /// that a stop between the two never pairs the new secret with an id whose lock is the old one's.
    /// </summary>
    public static string Renew(string dataDir)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Keep(dataDir, FileName, id);
        InstallSecret.Renew(dataDir);
        return id;
    }

    /// <summary>Writes a one-line file of the data folder whole (a new file moved over the old), readable by the player alone.</summary>
    internal static void Keep(string dataDir, string name, string text)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, name);
        var temporary = path + ".new";
        File.Delete(temporary);
        // Made owner-only, never readable by others for a moment.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(temporary, System.Text.Encoding.ASCII, options))
            file.Write(text + "\n");
        File.Move(temporary, path, overwrite: true);
    }

    public static bool IsId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
