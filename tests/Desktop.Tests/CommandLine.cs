namespace Gatebreaker.Desktop.Tests;

/// <summary>Runs the executable's entry point in-process with its output captured.</summary>
internal static class CommandLine
{
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
