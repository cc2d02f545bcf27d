/*
 * Turns button presses into changes of the state the frame step reads: steering flags, the run
 * mode `ligado`, coins, price, size and counter. The commands move nothing themselves; OnFrame
 * does that, and carries the runner forward only while `ligado` is 1. Purchases and level advances
 * also go to the store, from which OnStart restores them. Scene loads sit in sequences that wait
 * first, which leaves time for the animation fired beside them.
 */
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Timing;

namespace Gatebreaker.Game.Runner;

public sealed partial class velocidade
{
    // Pressing one direction releases the other, so at most one steers.
    public void leftpress()
    {
        leftmove = true;
        rightmove = false;
    }

    public void rightpress()
    {
        leftmove = false;
        rightmove = true;
    }

    /// <summary>
    /// Clears its own side only, so letting go of left after right was pressed does not cancel the
    /// right steer.
    /// </summary>
    public void leftstop() => leftmove = false;

    public void rightstop() => rightmove = false;

    public void clikdk()
    {
        ligado = 1;
        World.Remove(inicicc);
        World.Remove(comprprp);
        World.Remove(comprprpR);
    }

    public void PlayJogo() => ligado = 3;

    public void comprar()
    {
        // Even a refused purchase stops the runner.
        ligado = 0;
        // Coins equal to the price are enough. With 500 coins at price 200, a purchase leaves 300
        // coins and a price of 400, so a second press is refused. Rising by 200 from 200, the
        // price last sells at 4800; 5000 is refused, the same limit OnFrame uses for the sold-out
        // look.
        if (dindin < vlr || vlr > 4999) return;
        dindin -= vlr;
        World.Store.SetInt(StoredKeys.RunnerCoins, dindin);
        vlr += 200;
        World.Store.SetInt(StoredKeys.SizePrice, vlr);
        tamanho += 5;
        World.Store.SetFloat(StoredKeys.BoughtSize, tamanho);
        contador += 10;
        World.Store.SetFloat(StoredKeys.BoughtCounter, contador);
    }

    // Every press fades again and starts another load; the first to finish wins.
    public void next()
    {
        fader.Fire(RunnerTriggers.Play);
        nivel++;
        World.Store.SetInt(StoredKeys.RunnerLevel, nivel);
        StartSequence(fader1(), nameof(fader1));
    }

    /// <summary>
    /// Leaves `nivel` and its stored value as they are, unlike next, so the same level is played
    /// again.
    /// </summary>
    public void nextperdeu()
    {
        fader.Fire(RunnerTriggers.Play);
        StartSequence(fader1(), nameof(fader1));
    }

    public void martelada001() => Hammer(RunnerTriggers.Hammer001);
    public void martelada002() => Hammer(RunnerTriggers.Hammer002);
    public void martelada003() => Hammer(RunnerTriggers.Hammer003);
    public void martelada004() => Hammer(RunnerTriggers.Hammer004);
    public void martelada005() => Hammer(RunnerTriggers.Hammer005);
    public void martelada006() => Hammer(RunnerTriggers.Hammer006);
    public void martelada007() => Hammer(RunnerTriggers.Hammer007);
    public void martelada008() => Hammer(RunnerTriggers.Hammer008);
    public void martelada009() => Hammer(RunnerTriggers.Hammer009);

    private void Hammer(string blow)
    {
        martelo.Fire(blow);
        cores = World.Random.Range(1, 4);
        switch (cores)
        {
            case 1: batida.Fire(RunnerTriggers.StrikeRed); break;
            case 2: batida.Fire(RunnerTriggers.StrikeBlue); break;
            case 3: batida.Fire(RunnerTriggers.StrikeGreen); break;
            case 4: batida.Fire(RunnerTriggers.StrikeYellow); break;
        }
    }

    private IEnumerator<Wait> fader1()
    {
        yield return Wait.Seconds(1);
        World.LoadScene(0);
    }

    private IEnumerator<Wait> teste()
    {
        yield return Wait.Seconds(5);
        World.LoadScene(0);
    }

    /// <summary>Fades an audio source's volume; the caller starts the returned sequence.</summary>
    public static class FadeAudioSource
    {
        /// <summary>
        /// The body first runs when the sequence is stepped, so the fade starts from the volume of
        /// that moment, not of the call. A duration of 0 or less skips the loop and leaves the
        /// volume unchanged.
        /// </summary>
        public static IEnumerator<Wait> StartFade(AudioSource audioSource, float duration, float targetVolume)
        {
            var elapsed = 0f;
            var start = audioSource.volume;
            while (elapsed < duration)
            {
                elapsed += audioSource.World.Time.DeltaTime;
                // Interpolates from the fixed start: from 1 to 0 over 2 seconds, 0.5 seconds gives
                // 0.75. Min stops a long last frame from overshooting the target.
                audioSource.volume = start + (targetVolume - start) * Math.Min(1, elapsed / duration);
                yield return Wait.Frame;
            }
        }
    }
}
