namespace Gatebreaker.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Trial entry of the window branch, until the command line drives the window.
        if (args is [Window.WindowTrial.Flag, .. var rest]) return Window.WindowTrial.Run(rest);
        Console.Error.WriteLine("gatebreaker: not built yet");
        return 1;
    }
}
