using System.Numerics;
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Runner;
using Gatebreaker.Game.Ui;
using Gatebreaker.SceneGen.Course;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The shipped course as a first-time player meets it: what a load does before the player does
/// anything, and what the course asks of them before it gives them somewhere to come back to.
/// </summary>
public sealed class CourseLearningTests
{
    private static readonly GameContent Content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());

    private static TestWorld Course(Vector3? storedStart = null)
    {
        var t = new TestWorld();
        if (storedStart is { } at) RespawnPoint.Store(t.Store, at);
        Content.RegisterScenes(t.World);
        t.Load(SceneIndices.Course);
        return t;
    }

    /// <summary>Every place a course load can put the player: nothing stored, each runner world's spawn, each flag, each level start.</summary>
    public static TheoryData<string, Vector3?> Starts()
    {
        var starts = new TheoryData<string, Vector3?> { { "nothing stored", null } };
        for (var n = 1; n <= RunnerWorlds.Count; n++) starts.Add($"world {n}", RunnerWorlds.Get(n).Spawn);
        foreach (var flag in new CourseScene().Layout().Flags) starts.Add(flag.Tag, flag.Position);
        for (var n = 1; n <= CourseLevels.Count + 1; n++) starts.Add($"level start {n}", CourseLevels.Start(n));
        return starts;
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_load_plays_no_sound_in_its_first_second_while_the_player_stands_still(string start, Vector3? at)
    {
        var t = Course(at);
        t.StepSeconds(1);
        // The music bed goes on across scenes; it is no sound for something done.
        var music = t.World.Find("Music")!.GetComponent<AudioSource>()!;
        var sounds = t.TraceOf("sound").Where(r => (string?)r["object"] != music.Object.Name).Select(r => $"{r["object"]} {r["op"]} at {r.T:0.00} s");
        Assert.True(!sounds.Any(), $"from {start}: {string.Join("; ", sounds)}");
        Assert.Empty(t.Errors);
    }
}
