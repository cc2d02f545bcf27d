/*
 * Checks what the runner's start step makes of the saved values, the drawn world and its spawn
 * point. The tests that step put values in a fresh TestWorld's store first, then let RunnerRig
 * build the runner and step once, and compare its fields, the store and the progression events.
 * Seeding has to come before that step, because the start step is what reads the store. Two tests
 * need no world: one looks at a runner straight from its constructor, the other at the
 * RunnerWorlds table alone.
 */
using System.Numerics;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Reporting;
using Gatebreaker.Game.Runner;
using Gatebreaker.Reporting;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Runner;

public class RunnerStartTests
{
    /// <summary>
    /// A stored 0 in a row means the key is left absent. Absent or negative nivel, tamanho,
    /// contador and vlr end at 1, 40, 1 and 200, while positive values come through unchanged. A
    /// stored nivel of -1 also plays as 1 but sends no start event, unlike an absent one, which
    /// reports Level1.
    /// </summary>
    [Theory]
    // stored: nivel, tamanho, contador, vlr, dindin, recordsave -> nivel, tamanho, contador, vlr, start level (null: none sent)
    [InlineData(0, 0f, 0f, 0, 0, 0, 1, 40f, 1f, 200, "Level1")]
    [InlineData(7, 0f, 0f, 0, 0, 0, 7, 40f, 1f, 200, "Level7")]
    [InlineData(0, 45f, 0f, 0, 0, 0, 1, 45f, 1f, 200, "Level1")]
    [InlineData(3, 55f, 21f, 600, 350, 12, 3, 55f, 21f, 600, "Level3")]
    [InlineData(0, -5f, -2f, -200, 0, 0, 1, 40f, 1f, 200, "Level1")]
    [InlineData(-1, 0f, 0f, 0, 0, 0, 1, 40f, 1f, 200, null)]
    public void Start_step_reads_what_is_stored_and_reports_the_start(
        int storedNivel, float storedTamanho, float storedContador, int storedVlr, int storedDindin, int storedRecord,
        int nivel, float tamanho, float contador, int vlr, string? startLevel)
    {
        var t = new TestWorld();
        if (storedNivel != 0) t.Store.SetInt("nivel", storedNivel);
        if (storedTamanho != 0) t.Store.SetFloat("tamanho", storedTamanho);
        if (storedContador != 0) t.Store.SetFloat("contador", storedContador);
        if (storedVlr != 0) t.Store.SetInt("vlr", storedVlr);
        if (storedDindin != 0) t.Store.SetInt("dindin", storedDindin);
        if (storedRecord != 0) t.Store.SetInt("recordsave", storedRecord);

        var v = RunnerRig.Start(t).Runner;

        // dindin and record are compared with the stored inputs themselves, since the rows expect
        // no replacement for them.
        Assert.Equal((nivel, tamanho, contador, vlr, storedDindin, storedRecord), (v.nivel, v.tamanho, v.contador, v.vlr, v.dindin, v.record));
        ProgressionEvent[] expected = startLevel is null ? [] : [new(ProgressionStatus.Start, "World1", startLevel)];
        Assert.Equal(expected, t.Progression);
    }

    /// <summary>
    /// The seed decides the draw, so the same sixty runs repeat each time. Each seed gets a new
    /// world and store, so x1, y1 and z1 can only come from that run's own spawn.
    /// </summary>
    [Fact]
    public void Every_world_is_drawn_and_its_spawn_becomes_the_respawn_point()
    {
        var drawn = new HashSet<int>();
        for (var seed = 1; seed <= 60; seed++)
        {
            var t = new TestWorld(seed: seed);
            var rig = RunnerRig.Start(t);
            var mundo = rig.Runner.mundo;
            Assert.InRange(mundo, 1, 5);
            drawn.Add(mundo);
            var spawn = RunnerRig.Spawn(mundo);
            Assert.Equal(spawn, rig.Body.Position);
            Assert.Equal((spawn.X, spawn.Y, spawn.Z), (t.Store.GetFloat("x1"), t.Store.GetFloat("y1"), t.Store.GetFloat("z1")));
        }
        Assert.Equal([1, 2, 3, 4, 5], drawn.Order());
    }

    /// <summary>
    /// Passing through the +30 gate would change tamanho, so a value still at its default of 40
    /// after three steps shows the runner jumped instead of sweeping across.
    /// </summary>
    [Fact]
    public void The_spawn_is_a_teleport_that_meets_no_gate_between_the_scene_place_and_the_spawn()
    {
        var t = new TestWorld(seed: 1);
        RunnerRig rig = null!;
        t.Build(w =>
        {
            rig = RunnerRig.Build(w);
            // The rig adds no collider of its own, and without one the body could not meet the
            // gate at all.
            rig.Body.AddComponent<BoxCollider>();
            var gate = w.CreateObject("gate");
            gate.Tag = RunnerTags.Plus30;
            // Halfway from the scene's place to every spawn: the worlds' spawns differ only in z.
            gate.Position = new Vector3(RunnerWorlds.SpawnX / 2, RunnerWorlds.SpawnY / 2, -350);
            var box = gate.AddComponent<BoxCollider>();
            // Centred on z -350, a length of 710 covers z from -705 to 5. The halfway points run
            // from about 1.4 for world 1 to -349 for world 5, so one box blocks the straight path
            // to all five spawns.
            box.size = new Vector3(2, 2, 710);
            box.isTrigger = true;
        });
        t.Step(3);
        Assert.Equal(40f, rig.Runner.tamanho);
    }

    /// <summary>
    /// No world steps this runner, so these are the bare initial values. The rig sets Speed to 5
    /// and level to 0 on top of them, so other runner tests do not start from this exact state.
    /// </summary>
    [Fact]
    public void Construction_defaults_are_the_listed_ones()
    {
        var v = new Gatebreaker.Game.Runner.velocidade();
        Assert.Equal((1, 1, 40f, 1f, 1, 200, 1, 1f, 1f, 5f), (v.libras, v.level, v.tamanho, v.contador, v.nivel, v.vlr, v.onoff, v.click, v.clickdois, v.rota));
        Assert.Equal((0f, 0, 0, 0, 0, 0), (v.Speed, v.ligado, v.gamerover, v.passou, v.mudarcam, v.dindin));
    }

    // The one deliberate copy of the world table: the rigs, the scene generator and the runner all
    // read RunnerWorlds, so this is what notices a slip in it.
    [Theory]
    [InlineData(1, 2.8f, 3.85f, 1.7f)]
    [InlineData(2, -153.5266f, -152.26f, -154.82f)]
    [InlineData(3, -326.0266f, -324.76f, -327.36f)]
    [InlineData(4, -510.73f, -509.44f, -512.06f)]
    [InlineData(5, -697.9266f, -696.64f, -699.26f)]
    public void Each_world_spawns_at_its_point_inside_its_lane(int mundo, float spawnZ, float left, float right)
    {
        var world = RunnerWorlds.Get(mundo);
        Assert.Equal(new System.Numerics.Vector3(-28.14f, 14.33f, spawnZ), world.Spawn);
        Assert.Equal((left, right), (world.LeftBound, world.RightBound));
        // The left bound is the larger number because the turned body's x axis runs along world z,
        // so right goes in as the minimum. For world 1 that is 1.7 <= 2.8 <= 3.85.
        Assert.InRange(world.Spawn.Z, right, left);
    }
}
