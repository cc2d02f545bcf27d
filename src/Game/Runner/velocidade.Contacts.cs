/*
 * Applies what the runner touches to its size, counter and speed, choosing the effect by the other
 * object's tag; an unlisted tag does nothing. The values are left unclamped here: the next frame
 * step judges failure or finish from them, sets size and counter to 0 when either is too low, and
 * caps Speed at 20. The finish zone changes no values, but from then on an empty counter means a
 * finished level instead of a failed one.
 */
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Runner;

public sealed partial class velocidade
{
    protected override void OnTriggerContact(SceneObject other)
    {
        switch (other.Tag)
        {
            case RunnerTags.FinishZone:
                EnterFinishZone();
                break;
            case RunnerTags.Plus10: GrowGate(3.3f, 10); break;
            case RunnerTags.Plus5: GrowGate(1.6f, 5); break;
            case RunnerTags.Plus3: GrowGate(1, 3); break;
            case RunnerTags.Plus30: GrowGate(10, 30); break;
            case RunnerTags.Plus24: GrowGate(8, 24); break;
            // Size grows by a fifth while the counter doubles: size 100 with counter 20 becomes
            // 120 with 40.
            case RunnerTags.Times2:
                btt.Fire(RunnerTriggers.GainFlash);
                tamanho *= 1.2f;
                contador *= 2;
                Speed += 0.2f;
                break;
            case RunnerTags.Minus5: ShrinkGate(1.6f, 5); break;
            case RunnerTags.Minus35: ShrinkGate(11.6f, 35); break;
            case RunnerTags.Minus13: ShrinkGate(4.3f, 13); break;
            // The "-8" gate takes as much size as "-13" does, not 8 / 3.
            case RunnerTags.Minus8: ShrinkGate(4.3f, 8); break;
            case RunnerTags.Minus29: ShrinkGate(9.6f, 29); break;
            case RunnerTags.Wall:
                audioSource1.Play();
                btt.Fire(RunnerTriggers.LossFlash);
                SmashWall();
                break;
            case RunnerTags.Walls:
                btt.Fire(RunnerTriggers.LossFlash);
                audioSource1.Play();
                // The size share must be taken before the counter drops: size 100 with counter 20
                // loses 5, then the counter becomes 18. These walls do not add to
                // `paredesdistruidas`.
                tamanho -= tamanho / contador;
                contador -= 2;
                Speed += 0.2f;
                break;
            case RunnerTags.SpeedUp:
                mais.Fire(RunnerTriggers.Play);
                audioSource2.Play();
                Speed += 1;
                break;
            case RunnerTags.SlowDown:
                menos.Fire(RunnerTriggers.Play);
                audioSource3.Play();
                // Before the finish zone, a Speed under 3 fails the level in the next frame step,
                // so going from 3.5 to 2.5 ends the run.
                Speed -= 1;
                break;
        }
    }

    private void GrowGate(float size, float counter)
    {
        btt.Fire(RunnerTriggers.GainFlash);
        tamanho += size;
        contador += counter;
        Speed += 0.2f;
    }

    /// <summary>
    /// Losing gates speed the runner up just as gaining ones do. A size pushed under 40 counts as
    /// nothing left: 41 less 1.6 is 39.4, and the frame step then zeroes size and counter.
    /// </summary>
    private void ShrinkGate(float size, float counter)
    {
        btt.Fire(RunnerTriggers.LossFlash);
        tamanho -= size;
        contador -= counter;
        Speed += 0.2f;
    }

    /// <summary>
    /// Each wall takes size ÷ counter; a runner left above 200 pays double counter for it, and
    /// one left at exactly 200 pays none. A zero counter leaves an infinite or NaN size, which
    /// the next frame step's clamp turns back into 0.
    /// </summary>
    private void SmashWall()
    {
        var q = tamanho / contador;
        tamanho -= q;
        // The size after the loss decides the price: 210 with counter 10 loses 21, and the
        // remaining 189 costs 5, not 10.
        if (tamanho < 200) contador -= 5;
        else if (tamanho > 200) contador -= 10;
        // OnFrame compares this count with `record` and stores a new best.
        paredesdistruidas++;
        Speed += 0.5f;
    }
}
