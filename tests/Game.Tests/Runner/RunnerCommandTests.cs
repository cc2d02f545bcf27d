/*
 * Checks what the runner does when its commands are called directly: buying, starting, next and
 * retry, hammer blows and the volume fade. Numbers put into the store before RunnerRig.Start
 * become the runner's fields, and the commands write their results back, so field and store are
 * compared side by side. Scene changes use RunnerScene, where scene 0 rebuilds the rig on each
 * load and a frame of 0.1 s makes ten steps one second.
 */
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Reporting;
using Gatebreaker.Game.Runner;
using Gatebreaker.Reporting;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Runner;

public class RunnerCommandTests
{
    /// <summary>
    /// The rows take the edges: exactly enough coins, one too few, the last price that can be paid,
    /// and 5000, which is refused however many coins there are.
    /// </summary>
    [Theory]
    // coins, price -> accepted
    [InlineData(200, 200, true)]
    [InlineData(199, 200, false)]
    [InlineData(10000, 4800, true)]
    [InlineData(10000, 5000, false)]
    public void A_purchase_pays_the_price_raises_it_and_stores_a_bigger_runner(int coins, int price, bool accepted)
    {
        var t = new TestWorld();
        t.Store.SetInt("dindin", coins);
        t.Store.SetInt("vlr", price);
        var v = RunnerRig.Start(t).Runner;
        v.ligado = 1;
        // The store writes of the start are counted first, so the comparison sees those of the
        // purchase alone.
        var writes = t.TraceOf("store").Count();

        v.comprar();

        // The command sets ligado to 0 whether or not the purchase goes through.
        Assert.Equal(0, v.ligado);
        if (accepted)
        {
            // A purchase adds 5 to the size and 10 to the counter: 40 becomes 45 and 1 becomes 11.
            // These two with coins and price are the four store writes counted below.
            Assert.Equal((coins - price, price + 200, 45f, 11f), (v.dindin, v.vlr, v.tamanho, v.contador));
            Assert.Equal((coins - price, price + 200, 45f, 11f),
                (t.Store.GetInt("dindin"), t.Store.GetInt("vlr"), t.Store.GetFloat("tamanho"), t.Store.GetFloat("contador")));
            Assert.Equal(writes + 4, t.TraceOf("store").Count());
        }
        else
        {
            Assert.Equal((coins, price, 40f, 1f), (v.dindin, v.vlr, v.tamanho, v.contador));
            Assert.Equal(writes, t.TraceOf("store").Count());
        }
    }

    [Fact]
    public void The_purchase_at_4800_is_the_last()
    {
        var t = new TestWorld();
        t.Store.SetInt("dindin", 10000);
        t.Store.SetInt("vlr", 4800);
        var v = RunnerRig.Start(t).Runner;

        v.comprar();
        // The second call has 5200 coins against a price of 5000 and is still refused, so the
        // limit lies in the price and not in the coins.
        v.comprar();

        Assert.Equal((5200, 5000, 45f), (v.dindin, v.vlr, v.tamanho));
    }

    [Fact]
    public void Bought_size_and_counter_are_what_the_next_attempt_starts_with()
    {
        var t = new TestWorld();
        t.Store.SetInt("dindin", 600);
        RunnerRig.Start(t).Runner.comprar();

        // A new world on the same store stands for the next attempt. With no price stored, the
        // first one cost 200: 600 - 200 leaves 400 coins and the price rises to 400.
        var next = RunnerRig.Start(new TestWorld(store: t.Store)).Runner;

        Assert.Equal((400, 400, 45f, 11f), (next.dindin, next.vlr, next.tamanho, next.contador));
    }

    [Fact]
    public void Starting_removes_the_panels_and_sets_the_runner_moving()
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);

        rig.Runner.clikdk();
        // The step lets the removal of the panels take effect before they are looked at.
        t.Step();

        Assert.Equal(1, rig.Runner.ligado);
        foreach (var panel in new[] { "inicicc", "comprprp", "comprprpR" })
            Assert.True(rig.Panel(panel).IsRemoved);
    }

    /// <summary>Scene 0 is the runner scene, as in the build list.</summary>
    private static (TestWorld, Func<RunnerRig>) RunnerScene(int storedNivel = 0)
    {
        var t = new TestWorld(frameTime: 0.1f);
        // For 0 nothing is written, which leaves the runner on its own first level.
        if (storedNivel != 0) t.Store.SetInt("nivel", storedNivel);
        RunnerRig? current = null;
        t.Scene(0, w => current = RunnerRig.Build(w));
        t.Load(0);
        t.Step();
        // Returned as a function because each load of scene 0 replaces the rig; a test that needs
        // the old one has to keep it in a variable.
        return (t, () => current!);
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 3)]
    public void Next_and_retry_fade_then_load_scene_0_one_second_later(bool advance, int nextLevel)
    {
        var (t, rig) = RunnerScene(storedNivel: 3);
        var first = rig();

        if (advance) first.Runner.next();
        else first.Runner.nextperdeu();

        // The level is stored at the press and not at the load, so the rebuilt scene can read it.
        Assert.Equal(nextLevel, t.Store.GetInt("nivel"));
        Assert.Equal(["on"], first.Fired("fader"));
        // Nine frames are 0.9 s and the old scene still stands; the tenth completes the second and
        // loads.
        t.Step(9);
        Assert.False(first.Body.IsRemoved);
        t.Step();
        Assert.True(first.Body.IsRemoved);

        // The newly loaded runner needs a frame of its own before it has started and reported its
        // level.
        t.Step();
        Assert.Equal(new ProgressionEvent(ProgressionStatus.Start, "World1", "Level" + nextLevel), t.Progression[^1]);
        Assert.Equal(nextLevel, rig().Runner.nivel);
    }

    [Fact]
    public void Pressing_next_twice_advances_twice_and_loads_once()
    {
        var (t, rig) = RunnerScene();
        var first = rig();

        first.Runner.next();
        t.Step(3);
        // Pressed at 0.3 s, so its own load would be due at 1.3 s. The first press loads at 1.0 s
        // and removes the runner, and the second wait goes with it.
        first.Runner.next();
        Assert.Equal(3, t.Store.GetInt("nivel"));
        Assert.Equal(["on", "on"], first.Fired("fader"));

        // The first press's sequence still loads one second after that press.
        t.Step(6);
        Assert.False(first.Body.IsRemoved);
        t.Step();
        Assert.True(first.Body.IsRemoved);
        t.Step(20);
        // One load comes from RunnerScene and one from the first press; 20 more frames bring no
        // third.
        Assert.Equal(2, t.TraceOf("scene").Count());
    }

    [Fact]
    public void Every_hammer_blow_fires_its_number_and_a_colour_of_the_drawn_kind()
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        var v = rig.Runner;
        string[] colours = ["on", "on2", "on3", "on4"];

        // The format 000 turns n into 001 to 009, so the nine methods are found by name. Renaming
        // one of them makes the lookup return null and the test fail.
        for (var n = 1; n <= 9; n++)
            typeof(velocidade).GetMethod($"martelada{n:000}")!.Invoke(v, null);
        Assert.Equal(["001", "002", "003", "004", "005", "006", "007", "008", "009"], rig.Fired("martelo"));

        for (var i = 0; i < 200; i++)
        {
            v.martelada005();
            // cores runs from 1 to 4, so it is lowered by one to index the trigger names.
            Assert.Equal(colours[v.cores - 1], rig.Fired("batida")[^1]);
        }
        // 200 draws are plenty to see all four kinds, and sorting makes the order in which they
        // came up irrelevant.
        Assert.Equal(colours, rig.Fired("batida").Distinct().Order());
    }

    [Fact]
    public void A_fade_moves_the_volume_frame_by_frame_and_ends_at_the_target()
    {
        var t = new TestWorld(frameTime: 0.1f);
        var rig = RunnerRig.Start(t);
        var source = rig.Runner.audioSource1;
        var volumes = new List<float>();

        var fade = rig.Runner.StartSequence(velocidade.FadeAudioSource.StartFade(source, 2, 0), "fade");
        // Starting the sequence already performs its first change, before any step: from 1 to 0 in
        // 2 s is 0.05 per frame of 0.1 s, so the first value is 0.95 and the tenth 0.5.
        volumes.Add(source.volume);
        // The limit of 40 ends the loop even if the fade does not, and the count below then fails
        // the test.
        while (!fade.IsDone && volumes.Count < 40)
        {
            t.Step();
            volumes.Add(source.volume);
        }

        Assert.Equal(0.95f, volumes[0], 1e-4f);
        Assert.Equal(0.9f, volumes[1], 1e-4f);
        Assert.Equal(0.5f, volumes[9], 1e-4f);
        // A range, because added-up frame times are rounded and may reach 2 s a frame sooner or
        // later.
        Assert.InRange(volumes.Count, 20, 22);
        Assert.Equal(0f, volumes[^1]);
        Assert.True(fade.IsDone);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_of_no_duration_ends_at_once_and_leaves_the_volume(float duration)
    {
        var t = new TestWorld();
        var rig = RunnerRig.Start(t);
        AudioSource source = rig.Runner.audioSource2;
        source.volume = 0.7f;

        var fade = rig.Runner.StartSequence(velocidade.FadeAudioSource.StartFade(source, duration, 0), "fade");

        // Done without a single step. The volume stays at 0.7 and does not jump to the target of
        // 0, and no division by the duration can spoil it.
        Assert.True(fade.IsDone);
        Assert.Equal(0.7f, source.volume);
    }
}
