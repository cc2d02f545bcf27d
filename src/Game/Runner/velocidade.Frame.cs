using System.Numerics;
using Gatebreaker.Reporting;

namespace Gatebreaker.Game.Runner;

public sealed partial class velocidade
{
    // gamerover, as the game's data keeps it: still playing, failed with the failure actions
    // still to run, failed and shown.
    private const int Playing = 0;
    private const int FailureDue = 1;
    private const int FailureShown = 2;

    // onoff, the buy button's look: the coins do not cover the price, they do, sold out.
    private const int BuyTooDear = 0;
    private const int BuyAffordable = 1;
    private const int BuySoldOut = 2;

    protected override void OnFrame()
    {
        var dt = World.Time.DeltaTime;

        // The later size bands overwrite the earlier ones.
        xxxx = (tamanho - 40.01f) / 1000;
        gggg = tamanho / 10000;
        missil.MoveToLocal(new Vector3(xxxx + 0.01f, -0.324f, 0));
        if (tamanho >= 200) missil.MoveToLocal(new Vector3(xxxx - gggg, -0.324f, 0));
        if (tamanho >= 400) missil.MoveToLocal(new Vector3(xxxx - gggg - 0.02f, -0.324f, 0));

        z = Object.Position.Z;

        if (paredesdistruidas > record)
        {
            record = paredesdistruidas;
            World.Store.SetInt(StoredKeys.BestWalls, record);
            newrecord = record;
        }

        // Steering uses the permissions the previous frame left.
        if (leftmove && click == 1f)
        {
            Object.Translate(new Vector3(1.2f * dt, 0, 0));
            z = Object.Position.Z;
        }
        if (rightmove && clickdois == 1f)
        {
            Object.Translate(new Vector3(-1.2f * dt, 0, 0));
            z = Object.Position.Z;
        }

        missil.LocalScale = new Vector3(tamanho * 0.5f, tamanho / 5, tamanho * 0.5f);

        // Buy button: 1 affordable, 0 too expensive, 2 sold out; equal coins change nothing.
        if (onoff == BuyTooDear && dindin > vlr && vlr <= 4999)
        {
            botcpm.Fire(RunnerTriggers.BuyAffordable);
            onoff = BuyAffordable;
        }
        if (onoff == BuyAffordable && dindin < vlr && vlr <= 4999)
        {
            botcpm.Fire(RunnerTriggers.BuyTooDear);
            onoff = BuyTooDear;
        }
        if ((onoff == BuyTooDear || onoff == BuyAffordable) && vlr >= 5000)
        {
            botcpm.Fire(RunnerTriggers.BuySoldOut);
            onoff = BuySoldOut;
        }

        // The touch hold grants both directions...
        if (World.Pointer.Held) click = clickdois = 1;
        if (World.Pointer.ReleasedThisFrame) click = clickdois = 0;

        // ...and the lane bounds take back the one pointing outwards.
        if (RunnerWorlds.Has(mundo))
        {
            var lane = RunnerWorlds.Get(mundo);
            if (z > lane.LeftBound) click = 0;
            if (z < lane.RightBound) clickdois = 0;
        }

        if (ligado == 1) Object.Translate(new Vector3(0, 0, Speed * dt));

        // Too slow before the finish zone; the failure actions follow just below.
        if (Speed < 3 && gamerover == Playing && passou == BeforeFinish)
        {
            gamerover = FailureDue;
            StopRunning();
        }

        if (contador <= 0 && gamerover == Playing && passou == BeforeFinish)
        {
            gamerover = FailureDue;
            StopRunning();
            FailureActions();
        }
        else if (gamerover == FailureDue)
        {
            FailureActions();
        }
        else if (gamerover == FailureShown)
        {
            click = clickdois = 0;
        }

        FinishStep();

        // Below the smallest living size the counter is gone too.
        if (tamanho < 40 || contador <= 0)
        {
            tamanho = 0;
            contador = 0;
        }
        else if (tamanho == 40)
        {
            contador = 1;
        }

        if (Speed > 20) Speed = 20;

        CourseResults();
    }

    private void StopRunning()
    {
        click = clickdois = 0;
        Speed = 0;
        ligado = 0;
    }

    private void FailureActions()
    {
        Report(ProgressionStatus.Fail, nivel);
        perdeu.Fire(RunnerTriggers.Play);
        World.Remove(btn1);
        World.Remove(btn2);
        gamerover = FailureShown;
        click = clickdois = 0;
    }
}
