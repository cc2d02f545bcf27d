namespace Gatebreaker.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("gatebreaker: not built yet");
        return 1;
    }
}
