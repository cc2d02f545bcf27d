namespace Gatebreaker.Reporting;

/// <summary>Where storage and delivery say what went wrong with their files; the game's debug log is one.</summary>
public interface IWarningLog
{
    void Warning(string message);
}
