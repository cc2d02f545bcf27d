#nullable disable
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Timing;
using Gatebreaker.Game.Runner;
using Gatebreaker.Reporting;

namespace Gatebreaker.Game.Rhythm;

/// <summary>
/// The rhythm game's controller: beats, the state of the song run, rhythm coins, bought songs and
/// crowns. Hit and miss objects enter its trigger volume; the song operations and charts are in
/// tecada.Songs.cs.
/// </summary>
public sealed partial class tecada : Component
{
    public int beat;
    public int maxestrela;
    public int gmover;
    public int level = 1;
    public float estrelas;
    public int levelback;
    public int dinheiro;
    public int COMPRADO1;
    public int COMPRADO2;
    public int COMPRADO3;
    public int COMPRADO4;
    public int rei1;
    public int rei2;
    public int rei3;
    public int rei4;
    public int rei5;
    public Animator reii1;
    public Animator reii2;
    public Animator reii3;
    public Animator reii4;
    public Animator reii5;
    public AudioSource audioSource1;
    public AudioSource audioSource2;
    public AudioSource audioSource3;
    public AudioSource audioSource4;
    public AudioSource audioSource5;
    public string COMPRADO1STATUS = "300$";
    public string COMPRADO2STATUS = "300$";
    public string COMPRADO3STATUS = "300$";
    public string COMPRADO4STATUS = "300$";
    public Animator ll10;
    public Animator ll11;
    public Animator ll12;
    public Animator ll13;
    public Animator ll14;
    public Animator ll15;
    public Animator ll16;
    public Animator ll17;
    public Animator ll18;
    public Animator gameovertela;
    public Animator gamepassedtela;
    public Animator contagemregressiva;
    public Animator contagemregressivafundo;
    public Animator tlinicial;
    public SceneObject target;
    public Animator bt1;
    public Animator bt2;
    public Animator bt3;
    public Animator bt4;
    public Animator bt5;
    public Animator bt6;
    public Animator bt7;
    public Animator bt8;
    public Animator bt9;
    public Animator sombatida1;
    public Animator sombatida2;
    public int beeet;

    public const string PriceText = "300$";
    public const string StartText = "START";

    // One hold-off a pad (running hold-offs of pads 1 to 9): a hit keeps its own pad from
    // counting twice without swallowing the next pad, which may be due 0.05 s later.
    private readonly int[] heldOff = new int[9];

    /// <summary>Set when a miss has ended the attempt: its chart stops, so it pays and reports once.</summary>
    private bool attemptOver;

    protected override void OnStart()
    {
        var store = World.Store;
        levelback = store.GetInt(StoredKeys.RhythmLevel);
        dinheiro = store.GetInt(StoredKeys.RhythmCoins);
        COMPRADO1 = store.GetInt(StoredKeys.Song2Bought);
        COMPRADO2 = store.GetInt(StoredKeys.Song3Bought);
        COMPRADO3 = store.GetInt(StoredKeys.Song4Bought);
        COMPRADO4 = store.GetInt(StoredKeys.Song5Bought);
        rei1 = store.GetInt(StoredKeys.Song1Crown);
        rei2 = store.GetInt(StoredKeys.Song2Crown);
        rei3 = store.GetInt(StoredKeys.Song3Crown);
        rei4 = store.GetInt(StoredKeys.Song4Crown);
        rei5 = store.GetInt(StoredKeys.Song5Crown);
        if (levelback >= 1) level = levelback;
    }

    protected override void OnFrame()
    {
        if (gmover == 1 && beeet == 0)
        {
            StartSequence(gameovertec(), nameof(gameovertec));
            gmover = 3;
        }

        estrelas = target.GetComponent<statusbar>()!.tamanhox;

        if (beat == maxestrela) beeet = 1;

        // Every "0" first, then every "1"; a flag of any other value keeps its text.
        if (COMPRADO1 == 0) COMPRADO1STATUS = PriceText;
        if (COMPRADO2 == 0) COMPRADO2STATUS = PriceText;
        if (COMPRADO3 == 0) COMPRADO3STATUS = PriceText;
        if (COMPRADO4 == 0) COMPRADO4STATUS = PriceText;
        if (COMPRADO1 == 1) COMPRADO1STATUS = StartText;
        if (COMPRADO2 == 1) COMPRADO2STATUS = StartText;
        if (COMPRADO3 == 1) COMPRADO3STATUS = StartText;
        if (COMPRADO4 == 1) COMPRADO4STATUS = StartText;

        // Again on every frame while the crown is held, not once.
        if (rei1 == 1) reii1.Fire(RhythmTriggers.Play);
        if (rei2 == 1) reii2.Fire(RhythmTriggers.Play);
        if (rei3 == 1) reii3.Fire(RhythmTriggers.Play);
        if (rei4 == 1) reii4.Fire(RhythmTriggers.Play);
        if (rei5 == 1) reii5.Fire(RhythmTriggers.Play);
    }

    protected override void OnTriggerContact(SceneObject other)
    {
        var tag = other.Tag;
        // Every test is made in turn; a hit sets gmover to 2, which the miss test then sees.
        var hit = IndexOf(RhythmTags.Hits, tag);
        if (hit >= 0 && (gmover == 0 || gmover == 2 && heldOff[hit] == 0))
        {
            gmover = 2;
            beat++;
            heldOff[hit]++;
            StartSequence(setgameover(hit), nameof(setgameover));
            sombatida1.Fire(RhythmTriggers.Play);
            sombatida2.Fire(RhythmTriggers.Play);
        }
        var miss = IndexOf(RhythmTags.Misses, tag);
        if (miss >= 0 && gmover == 0 && beeet == 0)
        {
            MissDisplay(miss).Fire(RhythmTriggers.Play);
            gmover = 1;
            Report(ProgressionStatus.Fail);
        }
    }

    /// <summary>Loads the home scene at once.</summary>
    public void next() => World.LoadScene(0);

    // The hit hold-off of one pad; the last to end takes the run back to ready (nothing else
    // leaves gmover 2, so that is where it stands).
    private IEnumerator<Wait> setgameover(int pad)
    {
        yield return Wait.Seconds(0.1);
        heldOff[pad]--;
        if (Array.TrueForAll(heldOff, static h => h == 0)) gmover = 0;
    }

    private IEnumerator<Wait> gameovertec()
    {
        yield return Wait.Seconds(0.1);
        if (beeet != 0) yield break;
        audioSource1.Stop();
        audioSource2.Stop();
        audioSource3.Stop();
        audioSource4.Stop();
        audioSource5.Stop();
        gameovertela.Fire(RhythmTriggers.Play);
        AddCoins(50);
        attemptOver = true;
    }

    private Animator MissDisplay(int index) => index switch
    {
        0 => ll10,
        1 => ll11,
        2 => ll12,
        3 => ll13,
        4 => ll14,
        5 => ll15,
        6 => ll16,
        7 => ll17,
        _ => ll18,
    };

    private void AddCoins(int coins)
    {
        dinheiro += coins;
        World.Store.SetInt(StoredKeys.RhythmCoins, dinheiro);
    }

    private void Report(ProgressionStatus status) =>
        World.Analytics.SendProgression(status, RunnerEvents.World1, RunnerEvents.LevelPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture), Gatebreaker.Reporting.Outbox.OutboxEvent.RhythmMode);

    private static int IndexOf(IReadOnlyList<string> tags, string tag)
    {
        for (var i = 0; i < tags.Count; i++)
            if (tags[i] == tag) return i;
        return -1;
    }
}
