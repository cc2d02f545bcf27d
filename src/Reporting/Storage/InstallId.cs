using System.Security.Cryptography;

namespace Gatebreaker.Reporting.Storage;

/// <summary>
/// The install id: 32 random hex digits made at the game's first start and kept in
/// <c>install.id</c> in the data folder. It names this copy of the game's data, nothing of the
/// player or the machine; erasing progress keeps it, and <see cref="Renew"/> makes another.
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

    /// <summary>Makes a new id and keeps it in place of the old one.</summary>
    public static string Renew(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var path = Path.Combine(dataDir, FileName);
        var temporary = path + ".new";
        File.WriteAllText(temporary, id + "\n");
        // The player's alone, as every file of the data folder.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temporary, path, overwrite: true);
        return id;
    }

    public static bool IsId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
