using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Ui;

/// <summary>A test world whose build list holds an empty scene at every index the game loads, started at scene 9.</summary>
internal static class UiRig
{
    public const int Start = 9;

    public static TestWorld World()
    {
        var t = new TestWorld();
        foreach (var index in new[] { 0, 1, 2, 3, 4, 5, 6, Start }) t.Scene(index, _ => { });
        t.Load(Start);
        return t;
    }

    /// <summary>Game time and index of every scene load after the start.</summary>
    public static List<(double T, int Index)> Loads(TestWorld t) =>
        [.. t.TraceOf("scene").Skip(1).Select(r => (r.T, Convert.ToInt32(r["index"])))];

    public static SceneObject Tagged(TestWorld t, string tag)
    {
        SceneObject made = null!;
        t.Build(w =>
        {
            made = w.CreateObject("other " + tag);
            made.Tag = tag;
        });
        return made;
    }

    public static Animator Animator(TestWorld t, string name = "fade") => t.Add<Animator>(name);
}
