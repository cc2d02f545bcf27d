using System.Text.Json;
using System.Text.Json.Nodes;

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

    /// <summary>"true" makes the social SDK's initialisation fail, for its failure path.</summary>
    public const string SocialFailInitialization = "social.fail_initialization";

    /// <summary>Every name the game reads; a file naming another is refused, so a typo is not silently ignored.</summary>
    /// <summary>"yes" or "no": the player's answer to sharing anonymous play data; unset until asked.</summary>
    public const string AnalyticsConsent = "analytics.consent";

    public static readonly IReadOnlyList<string> Known = [AnalyticsEndpoint, AnalyticsKey, AnalyticsConsent, SocialFailInitialization];

    private static readonly HashSet<string> Secrets = [AnalyticsKey];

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

    /// <summary>Reads the file in <paramref name="dataDir"/>; no file is no settings. A malformed file is refused whole.</summary>
    public static TextSettings Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var warnings = new List<string>();
        if (!File.Exists(path)) return new TextSettings(path, values, warnings);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not JSON ({e.Message})", e);
        }
        if (root is not JsonObject entries)
            throw new InvalidDataException($"{path}: must be one object of text values, such as {{\"{AnalyticsEndpoint}\": \"https://...\"}}");
        var exposed = OthersCanRead(path);
        foreach (var (name, node) in entries)
        {
            if (!Known.Contains(name))
                throw new InvalidDataException($"{path}: unknown setting \"{name}\" (known: {string.Join(", ", Known)})");
            if (node is not JsonValue value || !value.TryGetValue<string>(out var text))
                throw new InvalidDataException($"{path}: \"{name}\" must be a text");
            if (exposed && Secrets.Contains(name))
            {
                warnings.Add($"{path} can be read by other users: {name} is ignored (chmod 600 {path}, or set it with `gatebreaker settings set {name}`)");
                continue;
            }
            values[name] = text;
        }
        return new TextSettings(path, values, warnings);
    }

    /// <summary>Sets (or, with null, removes) one setting, writing the file whole with owner-only permissions.</summary>
    public static void Set(string dataDir, string name, string? value)
    {
        if (!Known.Contains(name))
            throw new ArgumentException($"unknown setting \"{name}\" (known: {string.Join(", ", Known)})", nameof(name));
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            // Unreadable secrets are still kept: this write makes the file private.
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject old)
                foreach (var (k, v) in old)
                    if (v is JsonValue jv && jv.TryGetValue<string>(out var text)) entries[k] = text;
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
    }

    private static bool OthersCanRead(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0;
    }
}
