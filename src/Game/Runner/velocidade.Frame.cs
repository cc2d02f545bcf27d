using System.Numerics;
using Gatebreaker.Reporting;

namespace Gatebreaker.Game.Runner;

public sealed partial class velocidade
{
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
            World.Store.SetInt(StoredKeys.RecordSave, record);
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
        if (onoff == 0 && dindin > vlr && vlr <= 4999)
        {
            botcpm.Fire(RunnerTriggers.On);
            onoff = 1;
        }
        if (onoff == 1 && dindin < vlr && vlr <= 4999)
        {
            botcpm.Fire(RunnerTriggers.On2);
            onoff = 0;
        }
        if ((onoff == 0 || onoff == 1) && vlr >= 5000)
        {
            botcpm.Fire(RunnerTriggers.On3);
            onoff = 2;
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
        if (Speed < 3 && gamerover == 0 && passou == BeforeFinish)
        {
            gamerover = 1;
            StopRunning();
        }

        if (contador <= 0 && gamerover == 0 && passou == BeforeFinish)
        {
            gamerover = 1;
            StopRunning();
            FailureActions();
        }
        else if (gamerover == 1)
        {
            FailureActions();
        }
        else if (gamerover == 2)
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
        perdeu.Fire(RunnerTriggers.On);
        World.Remove(btn1);
        World.Remove(btn2);
        gamerover = 2;
        click = clickdois = 0;
    }
}
