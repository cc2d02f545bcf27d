using System.CommandLine;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Desktop.Hosting;
using Gatebreaker.Game.Bots;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var crash = new CrashLog(DataFolder.Default(), Console.Error);
        crash.Install();
        return Run(args, Console.Out, Console.Error, crash);
    }

    /// <summary>
    /// The whole command line with its output going where the caller says (tests capture it). An
    /// exception is not caught here: it reaches the crash log, or the test that ran it.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, CrashLog? crash = null)
    {
        var parsed = GatebreakerCommand.Create(stdout, stderr, BotRegistry.Shipped(), crash).Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // One line a refused value and where to read more: the whole help would bury the reason.
            foreach (var error in parsed.Errors) stderr.WriteLine($"gatebreaker: {error.Message}");
            stderr.WriteLine(GatebreakerCommand.HelpPointer);
            return ExitCodes.Failed;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
    }
}
