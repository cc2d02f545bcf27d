namespace Gatebreaker.Desktop.Tests;

/// <summary>Runs the executable's entry point in-process with its output captured.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Runs the command line. A game run without its own --data-dir gets a fresh folder, so that
    /// tests never share stored settings with each other or with the player's own game.
    /// </summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        if (args.Contains("--headless") && !args.Contains("--data-dir"))
            args = [.. args, "--data-dir", FreshDataDir()];
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public static string FreshDataDir() =>
        Directory.CreateTempSubdirectory("gatebreaker-test-").FullName;
}
