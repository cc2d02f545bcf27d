namespace Gatebreaker.Desktop.Cli;

public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>Refused content, input or options, a failed check, or a run that could not start.</summary>
    public const int Failed = 1;

    /// <summary>An unhandled exception ended the run (sysexits' internal software error); a crash log says what.</summary>
    public const int Crashed = 70;
}
