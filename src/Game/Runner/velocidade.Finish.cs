using Gatebreaker.Reporting;

namespace Gatebreaker.Game.Runner;

/// <summary>
/// The finish state `passou`, every transition in one place:
/// <list type="table">
/// <item>0, before the finish zone: to 1 on the finish-zone contact.</item>
/// <item>1, zone passed, smashing walls: to 2 when the counter runs out; the runner stops.</item>
/// <item>2, finish pending: the finish actions run in the same frame step and make it 3.</item>
/// <item>3, finished (final): every frame step withdraws both steering permissions.</item>
/// </list>
/// The finish-zone contact sets 1 from any state, 3 included; the frame step then decides again.
/// </summary>
public sealed partial class velocidade
{
    private const int BeforeFinish = 0;
    private const int FinishZonePassed = 1;
    private const int FinishPending = 2;
    private const int Finished = 3;

    private void EnterFinishZone()
    {
        passou = FinishZonePassed;
        mudarcam = 1;
    }

    /// <summary>The frame step's finish stage, after the failure checks.</summary>
    private void FinishStep()
    {
        if (contador <= 0 && passou == FinishZonePassed)
        {
            passou = FinishPending;
            StopRunning();
            FinishActions();
        }
        else if (passou == FinishPending)
        {
            FinishActions();
        }
        if (passou == Finished) click = clickdois = 0;
    }

    private void FinishActions()
    {
        Report(ProgressionStatus.Complete, nivel);
        finaliza.Fire(RunnerTriggers.Play);
        dados.Fire(RunnerTriggers.Play);
        World.Remove(btn1);
        World.Remove(btn2);
        passou = Finished;
        var payout = World.Random.Range(100, 199);
        dindin += payout;
        dinding = payout;
        World.Store.SetInt(StoredKeys.RunnerCoins, dindin);
    }
}
