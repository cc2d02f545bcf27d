using Gatebreaker.Reporting.Storage;


namespace Gatebreaker.Desktop.Cli;

/// <summary>
/// `gatebreaker settings`: lists, sets and removes the text settings (analytics endpoint and
/// key). A secret is read from standard input when no value is given, so it never shows in the
/// process list or the shell's history, and it is never printed back.
/// </summary>
public sealed class SettingsCommand(TextReader stdin, TextWriter stdout, TextWriter stderr)
{
    private static readonly HashSet<string> Secret = [TextSettings.AnalyticsKey];

    public int List(string? dataDirOption)
    {
        var dataDir = dataDirOption ?? DataFolder.Default();
        TextSettings settings;
        try
        {
            settings = TextSettings.Load(dataDir);
        }
        catch (InvalidDataException e)
        {
            // Listing only reads: the game's next start (or a set) moves the file aside.
            return Fail($"{e.Message}; the game's next start moves it aside, or `gatebreaker settings set` writes a new one");
        }
        foreach (var w in settings.Warnings) stderr.WriteLine($"warning: {w}");
        foreach (var name in TextSettings.Known)
        {
            var value = settings.Get(name);
            var shown = value is null ? "(not set)" : Secret.Contains(name) ? "(set)" : value;
            stdout.WriteLine($"{name} = {shown}");
        }
        return ExitCodes.Ok;
    }

    public int Set(string? dataDirOption, string name, string? value)
    {
        var dataDir = dataDirOption ?? DataFolder.Default();
        if (!TextSettings.Known.Contains(name)) return Fail($"unknown setting \"{name}\" (known: {string.Join(", ", TextSettings.Known)})");
        if (value is null)
        {
            if (!Secret.Contains(name)) return Fail($"give a value for {name}");
            value = stdin.ReadLine()?.Trim();
            if (string.IsNullOrEmpty(value)) return Fail($"no value for {name} on standard input");
        }
        if (name == TextSettings.AnalyticsEndpoint
            && !Reporting.Outbox.DeliveryOptions.TryParseEndpoint(value, out _, out var error))
            return Fail($"{name}: {error}");
        return Write(dataDir, name, value);
    }

    public int Unset(string? dataDirOption, string name)
    {
        if (!TextSettings.Known.Contains(name)) return Fail($"unknown setting \"{name}\" (known: {string.Join(", ", TextSettings.Known)})");
        return Write(dataDirOption ?? DataFolder.Default(), name, null);
    }

    private int Write(string dataDir, string name, string? value)
    {
        try
        {
            if (TextSettings.Set(dataDir, name, value) is { } setAside) stderr.WriteLine($"warning: {setAside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            return Fail($"cannot write {Path.Combine(dataDir, TextSettings.FileName)}: {e.Message}");
        }
        stdout.WriteLine(value is null ? $"{name} removed" : $"{name} set in {Path.Combine(dataDir, TextSettings.FileName)}");
        return ExitCodes.Ok;
    }

    private int Fail(string message)
    {
        stderr.WriteLine($"gatebreaker: {message}");
        return ExitCodes.Failed;
    }
}
