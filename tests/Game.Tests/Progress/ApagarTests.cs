/*
 * Checks that one frame of the apagar component deletes a fixed list of keys from the store, in
 * order, and leaves the other keys set here alone. The first test fills the store and reads the
 * trace of deletions; the second runs three frames on an empty store.
 */
using Gatebreaker.Game.Progress;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Progress;

public class ApagarTests
{
    /// <summary>
    /// The order matters: the trace of deletions is compared with this list item by item.
    /// </summary>
    private static readonly string[] Erased = ["x1", "y1", "z1", "nvl", "recordsave", "nivel", "dindin", "tamanho", "contador", "vlr"];

    private static readonly string[] KeptInts =
        ["llevell", "dinnnn", "cmp1", "cmp2", "cmp3", "cmp4", "rei1", "rei2", "rei3", "rei4", "rei5", "MUTED", "LevelPassed", "sk"];

    [Fact]
    public void Apagar_deletes_exactly_the_runner_progress_and_the_respawn_point_in_order()
    {
        var t = new TestWorld();
        // The values are non-zero because a deleted key reads back as 0.
        foreach (var key in new[] { "nivel", "dindin", "vlr", "recordsave", "nvl" }) t.Store.SetInt(key, 7);
        foreach (var key in new[] { "tamanho", "contador", "x1", "y1", "z1" }) t.Store.SetFloat(key, 7.5f);
        for (var i = 0; i < KeptInts.Length; i++) t.Store.SetInt(KeptInts[i], i + 1);

        t.Add<apagar>();
        t.Step();

        var deletes = t.TraceOf("store").Where(r => r.Text("op") == "delete").Select(r => r.Text("key"));
        Assert.Equal(Erased, deletes);
        Assert.All(Erased, key => Assert.Equal((0, 0f), (t.Store.GetInt(key), t.Store.GetFloat(key))));
        for (var i = 0; i < KeptInts.Length; i++) Assert.Equal(i + 1, t.Store.GetInt(KeptInts[i]));
    }

    [Fact]
    public void On_an_empty_store_apagar_does_nothing_else()
    {
        var t = new TestWorld();
        var reset = t.Add<apagar>();
        t.Step(3);
        Assert.Empty(t.Errors);
        Assert.False(reset.Object.IsRemoved);
        // Ten records after three frames: a key is deleted even when it is absent, and the
        // deletions are not repeated.
        Assert.Equal(Erased.Length, t.TraceOf("store").Count());
    }
}
