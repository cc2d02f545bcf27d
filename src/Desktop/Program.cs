using System.CommandLine;
using System.CommandLine.Parsing;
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
        // A crash from here on, start-up included, leaves its log in the data folder the command names.
        if (crash is not null && parsed.CommandResult.Children.OfType<OptionResult>().FirstOrDefault(o => o.Option.Name == "--data-dir") is { Tokens: [.., var folder] }
            && folder.Value.Length > 0)
            crash.Folder = folder.Value;
        // A repeat would be taken silently, its value or the first one's (a bare "--frames" at the end runs).
        var repeated = parsed.Tokens.Where(t => t.Type == TokenType.Option).GroupBy(t => t.Value).FirstOrDefault(g => g.Count() > 1);
        if (repeated is not null)
        {
            stderr.WriteLine($"gatebreaker: {repeated.Key} is given {repeated.Count()} times: give it once");
            stderr.WriteLine(GatebreakerCommand.HelpPointer);
            return ExitCodes.Failed;
        }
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
