using System.Diagnostics;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// A German locale compiled into a folder of the tests' own (glibc reads LOCPATH), so that the tests
/// need no locale installed on the machine; <see cref="Path"/> is null where none can be compiled.
/// </summary>
public sealed class GermanLocale : IDisposable
{
    private readonly TempFolder folder = new();

    public GermanLocale()
    {
        try
        {
            using var localedef = Process.Start(new ProcessStartInfo("localedef", ["-i", "de_DE", "-f", "UTF-8", folder.File("de_DE.UTF-8")])
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
            localedef.WaitForExit();
            if (Directory.Exists(folder.File("de_DE.UTF-8"))) Path = folder.Path;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No localedef: the tests see the point a missing locale gives.
        }
    }

    public string? Path { get; }

    public void Dispose() => folder.Dispose();
}

public class DecimalSeparatorTests(GermanLocale german) : IClassFixture<GermanLocale>
{
    [Theory]
    [InlineData("LANG", true, "Size: 2,5X")]
    [InlineData("LC_NUMERIC", true, "Size: 2,5X")]
    [InlineData("LC_ALL", true, "Size: 2,5X")]
    [InlineData("LANG", false, "Size: 2.5X")]
    public void The_size_text_follows_the_decimal_separator_of_the_named_locale_and_keeps_a_point_without_its_data(string variable, bool installed, string shown)
    {
        using var data = new TempFolder();
        using var empty = new TempFolder();
        var locpath = installed ? german.Path : empty.Path;
        if (locpath is null) shown = "Size: 2.5X";
        // A size above the smallest keeps the stored counter.
        using (var store = SqliteSettingsStore.Open(data.Path, Log.Quiet()))
        {
            store.SetFloat("tamanho", 50);
            store.SetFloat("contador", 2.5f);
        }
        var trace = data.File("trace.jsonl");
        var environment = new Dictionary<string, string?> { ["LANG"] = null, ["LC_ALL"] = null, ["LC_NUMERIC"] = null, ["LOCPATH"] = locpath };
        environment[variable] = "de_DE.UTF-8";

        var (code, log) = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", data.Path, "--trace", trace], environment: environment);

        Assert.True(code == 0, log);
        var size = TraceRecord.ReadAll(trace).Where(r => r.Kind == "hud").Select(r => r.Text("text")).Last(t => t.StartsWith("Size: "));
        Assert.Equal(shown, size);
    }
}
