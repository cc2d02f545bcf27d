namespace Gatebreaker.Reporting;

/// <summary>A client that has callbacks to deliver on the engine's main thread.</summary>
public interface IMainThreadPump
{
    void DeliverPending();
}
