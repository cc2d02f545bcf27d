using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Timing;
using Gatebreaker.Reporting;

namespace Gatebreaker.Game.Rhythm;

public sealed partial class tecada
{
    public void musica1() => StartSongRun(Songs.Song1);
    public void musica2() => BuyThenStart(Songs.Song2);
    public void musica3() => BuyThenStart(Songs.Song3);
    public void musica4() => BuyThenStart(Songs.Song4);
    public void musica5() => BuyThenStart(Songs.Song5);

    private IEnumerator<Wait> musica1_start() => Chart(Songs.Song1);
    private IEnumerator<Wait> musica2_start() => Chart(Songs.Song2);
    private IEnumerator<Wait> musica3_start() => Chart(Songs.Song3);
    private IEnumerator<Wait> musica4_start() => Chart(Songs.Song4);
    private IEnumerator<Wait> musica5_start() => Chart(Songs.Song5);

    // Buying compares the coins with the price and spends nothing.
    private void BuyThenStart(SongChart song)
    {
        if (Bought(song.BoughtFlag) == 0)
        {
            if (dinheiro < SongChart.Price) return;
            SetBought(song.BoughtFlag, 1);
            World.Store.SetInt(BoughtKey(song.BoughtFlag), 1);
        }
        if (Bought(song.BoughtFlag) != 1) return;
        StartSongRun(song);
    }

    // A further call starts a further chart beside any that runs.
    private void StartSongRun(SongChart song)
    {
        tlinicial.Fire(RhythmTriggers.Play);
        contagemregressiva.Fire(RhythmTriggers.Play);
        contagemregressivafundo.Fire(RhythmTriggers.Play);
        Report(ProgressionStatus.Start);
        maxestrela = song.Maxestrela;
        StartSequence(ChartOf(song.Number), song.SequenceName);
    }

    private IEnumerator<Wait> ChartOf(int song) => song switch
    {
        1 => musica1_start(),
        2 => musica2_start(),
        3 => musica3_start(),
        4 => musica4_start(),
        _ => musica5_start(),
    };

    /// <summary>
    /// A song's chart. Every wait counts from the previous step's deadline, not from the frame
    /// that ran it: frame-by-frame waits lose up to a frame at each step and slide off the music
    /// by a third of a second or more by the end of a song. Once a miss has ended the attempt
    /// (the game-over screen shows), the chart stops: no more pads, and no result check to pay
    /// and report the attempt a second time.
    /// </summary>
    private IEnumerator<Wait> Chart(SongChart song)
    {
        yield return Wait.Chained(SongChart.Countdown);
        if (attemptOver) yield break;
        Music(song.Number).Play();
        yield return Wait.Chained(song.LeadIn);
        foreach (var step in song.Steps)
        {
            if (attemptOver) yield break;
            if (!step.IsPause) Pad(step.Pad).Fire(RhythmTriggers.Play);
            yield return Wait.Chained(step.Wait);
        }
        yield return Wait.Chained(SongChart.Tail);
        if (attemptOver) yield break;

        if (estrelas >= 60 && gmover == 0)
        {
            gamepassedtela.Fire(RhythmTriggers.Play);
            Report(ProgressionStatus.Complete);
            level++;
            dinheiro += 200;
            World.Store.SetInt(StoredKeys.RhythmLevel, level);
            World.Store.SetInt(StoredKeys.RhythmCoins, dinheiro);
            World.Store.SetInt(CrownKey(song.Number), 1);
        }
        if (estrelas < 60)
        {
            gameovertela.Fire(RhythmTriggers.Play);
            Report(ProgressionStatus.Fail);
            AddCoins(50);
        }
    }

    /// <summary>The bought flag of songs 2 to 5 (flag 1 to 4).</summary>
    internal int Bought(int flag) => flag switch
    {
        1 => COMPRADO1,
        2 => COMPRADO2,
        3 => COMPRADO3,
        _ => COMPRADO4,
    };

    private void SetBought(int flag, int value)
    {
        switch (flag)
        {
            case 1: COMPRADO1 = value; break;
            case 2: COMPRADO2 = value; break;
            case 3: COMPRADO3 = value; break;
            default: COMPRADO4 = value; break;
        }
    }

    private static IntKey BoughtKey(int flag) => flag switch
    {
        1 => StoredKeys.Song2Bought,
        2 => StoredKeys.Song3Bought,
        3 => StoredKeys.Song4Bought,
        _ => StoredKeys.Song5Bought,
    };

    private static IntKey CrownKey(int song) => song switch
    {
        1 => StoredKeys.Song1Crown,
        2 => StoredKeys.Song2Crown,
        3 => StoredKeys.Song3Crown,
        4 => StoredKeys.Song4Crown,
        _ => StoredKeys.Song5Crown,
    };

    /// <summary>The music of song 1 to 5.</summary>
    public AudioSource Music(int song) => song switch
    {
        1 => audioSource1,
        2 => audioSource2,
        3 => audioSource3,
        4 => audioSource4,
        _ => audioSource5,
    };

    /// <summary>The controller of pad 1 to 9.</summary>
    public Animator Pad(int pad) => pad switch
    {
        1 => bt1,
        2 => bt2,
        3 => bt3,
        4 => bt4,
        5 => bt5,
        6 => bt6,
        7 => bt7,
        8 => bt8,
        _ => bt9,
    };
}
