using System.CommandLine;
using Gatebreaker.Desktop.Bots;
using Gatebreaker.Desktop.Cli;

namespace Gatebreaker.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole command line with its output going where the caller says (tests capture it).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        GatebreakerCommand.Create(stdout, stderr, BotRegistry.Shipped())
            .Parse(args)
            .Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
}
