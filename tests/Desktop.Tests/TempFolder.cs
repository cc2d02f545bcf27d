/*
 * Gives a test a real, uniquely named folder that lasts until Dispose deletes it with its
 * contents.
 */
namespace Gatebreaker.Desktop.Tests;

/// <summary>A folder of its own for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("gatebreaker-test-").FullName;

    public string Write(string relative, string text)
    {
        // System.IO is spelled out because the members Path and File hide the types of those names
        // here.
        var file = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        System.IO.File.WriteAllText(file, text);
        return file;
    }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
