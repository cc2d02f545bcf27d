using System.Text.Json;
using Gatebreaker.Reporting.Files;

namespace Gatebreaker.Reporting.Storage;

/// <summary>
/// The settings that are texts (where analytics go, their key): a small JSON file in the data
/// folder, <c>{"analytics.endpoint": "https://...", "analytics.key": "..."}</c>, beside the game's
/// stored ints and floats. It is written only by <see cref="Set"/> (owner-only permissions), and
/// a secret in a file that others may read is ignored, as ssh and libpq do with theirs.
/// </summary>
public sealed class TextSettings
{
    public const string FileName = "settings.json";

    public const string AnalyticsEndpoint = "analytics.endpoint";
    public const string AnalyticsKey = "analytics.key";
    public const string AnalyticsKeyVariable = "GATEBREAKER_ANALYTICS_KEY";

    /// <summary>The studio's read key, for <c>report --collector</c>: the game's own key only posts.</summary>
    public const string AnalyticsReadKey = "analytics.readKey";
    public const string AnalyticsReadKeyVariable = "GATEBREAKER_READ_KEY";

    /// <summary>"true" makes the social SDK's initialisation fail, for its failure path.</summary>
    public const string SocialFailInitialization = "social.fail_initialization";

    /// <summary>Every name the game reads; a file naming another is refused, so a typo is not silently ignored.</summary>
    /// <summary>"yes" or "no": the player's answer to sharing anonymous play data; unset until asked.</summary>
    public const string AnalyticsConsent = "analytics.consent";

    public static readonly IReadOnlyList<string> Known = [AnalyticsEndpoint, AnalyticsKey, AnalyticsReadKey, AnalyticsConsent, SocialFailInitialization];

    private static readonly HashSet<string> Secrets = [AnalyticsKey, AnalyticsReadKey];

    private readonly Dictionary<string, string> values;

    private TextSettings(string path, Dictionary<string, string> values, IReadOnlyList<string> warnings)
    {
        FilePath = path;
        this.values = values;
        Warnings = warnings;
    }

    public string FilePath { get; }

    /// <summary>What was wrong with the file, one line each, for the log; never a secret's value.</summary>
    public IReadOnlyList<string> Warnings { get; }

    public string? Get(string name) => values.GetValueOrDefault(name);

    public IReadOnlyDictionary<string, string> All => values;

    /// <summary>
    /// The analytics key: the environment variable when it is set, else the setting. The
    /// variable wins so that a machine can be given its key without touching the file.
    /// </summary>
    public string? AnalyticsKeyFrom(Func<string, string?> environment) =>
        environment(AnalyticsKeyVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : Get(AnalyticsKey);

    /// <summary>The read key, from the environment variable or else the setting.</summary>
    public string? ReadKeyFrom(Func<string, string?> environment) =>
        environment(AnalyticsReadKeyVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : Get(AnalyticsReadKey);

    /// <summary>The largest settings.json read: it holds three short texts.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Reads the file in <paramref name="dataDir"/>; no file is no settings. A file that is damaged
    /// or unusable (not JSON, not UTF-8, no regular file, too big, unreadable, an unknown name or a
    /// value that is no text) is refused whole with an <see cref="InvalidDataException"/> that says what and where.
    /// </summary>
    public static TextSettings Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var warnings = new List<string>();
        if (FileKind.NotAFile(path) == FileKind.Missing) return new TextSettings(path, values, warnings);
        var exposed = OthersCanRead(path);
        foreach (var (name, text) in ReadEntries(path))
        {
            if (exposed && Secrets.Contains(name))
            {
                warnings.Add($"{path} can be read by other users: {name} is ignored (chmod 600 {path}, or set it with `gatebreaker settings set {name}`)");
                continue;
            }
            values[name] = text;
        }
        return new TextSettings(path, values, warnings);
    }

    /// <summary>
    /// <see cref="Load"/>, for a run of the game: a damaged or unusable file is moved aside (and
    /// <paramref name="warn"/> says why and where to), and the run goes on without text settings.
    /// </summary>
    public static TextSettings LoadOrSetAside(string dataDir, Action<string> warn)
    {
        try
        {
            return Load(dataDir);
        }
        catch (InvalidDataException e)
        {
            var path = Path.Combine(dataDir, FileName);
            warn($"{e.Message}; {SetAside(path)}, and the game plays on without text settings (no analytics endpoint or key)");
            return new TextSettings(path, new Dictionary<string, string>(StringComparer.Ordinal), []);
        }
    }

    /// <summary>Moves a damaged settings file (or whatever stands in its place) aside; says what became of it.</summary>
    private static string SetAside(string path)
    {
        try
        {
            var aside = DamagedFiles.MoveAside(path);
            return $"moved it to {Path.GetFileName(aside)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be moved aside ({e.Message}) and is left as it is";
        }
    }

    /// <summary>The file's names and texts, checked; every fault is an InvalidDataException naming the file.</summary>
    private static List<(string Name, string Text)> ReadEntries(string path)
    {
        JsonDocument document;
        try
        {
            document = JsonText.Parse(BoundedFile.ReadText(path, MaxFileBytes, FileName));
        }
        catch (UnusableFileException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {JsonText.Malformed(e)}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path} cannot be read ({e.Message})", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{path}: must be one object of text values, such as {{\"{AnalyticsEndpoint}\": \"https://...\"}}");
            var entries = new List<(string, string)>();
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (!Known.Contains(entry.Name))
                    throw new InvalidDataException($"{path}: unknown setting \"{Files.Printable.Escape(entry.Name)}\" (known: {string.Join(", ", Known)})");
                if (entry.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{path}: \"{entry.Name}\" must be a text");
                entries.Add((entry.Name, entry.Value.GetString()!));
            }
            return entries;
        }
    }

    /// <summary>
    /// Sets (or, with null, removes) one setting, writing the file whole with owner-only
    /// permissions. A damaged file is moved aside first: the return says so (null when it was not).
    /// </summary>
    public static string? Set(string dataDir, string name, string? value)
    {
        if (!Known.Contains(name))
            throw new ArgumentException($"unknown setting \"{name}\" (known: {string.Join(", ", Known)})", nameof(name));
        DataFolder.Create(dataDir);
        var path = Path.Combine(dataDir, FileName);
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string? setAside = null;
        if (FileKind.NotAFile(path) != FileKind.Missing)
        {
            // Unreadable secrets are still kept: this write makes the file private.
            try
            {
                foreach (var (k, v) in ReadEntries(path)) entries[k] = v;
            }
            catch (InvalidDataException e)
            {
                setAside = $"{e.Message}; {SetAside(path)} and wrote a new one";
            }
        }
        if (value is null) entries.Remove(name);
        else entries[name] = value;

        var temporary = path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temporary, options))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            JsonSerializer.Serialize(file, entries, TextSettingsJson.Default.SortedDictionaryStringString);
            file.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
        return setAside;
    }

    private static bool OthersCanRead(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0;
    }
}
