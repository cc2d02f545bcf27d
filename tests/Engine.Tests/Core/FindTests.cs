/*
 * Checks which objects and components the world's lookups return. Find and the tag searches skip
 * templates and whatever is inactive, whether by its own flag or by a parent's, while AllObjects
 * lists inactive objects too. The tests build scenes that mix these cases, then look again after a
 * load to see that kept objects are still found and the old scene's are not.
 */
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Core;

public class FindTests
{
    [Fact]
    public void Find_by_name_and_tag_sees_active_objects_of_the_scene_and_kept_objects_only()
    {
        var t = new TestWorld();
        t.Scene(0, w =>
        {
            w.CreateObject("gate").Tag = "Gate";
            var off = w.CreateObject("gate");
            off.Tag = "Gate";
            off.SetActive(false);
            var hiddenParent = w.CreateObject("folder");
            // The object below stays active by its own flag, so only its parent's state can hide
            // it from the search.
            hiddenParent.SetActive(false);
            w.CreateObject("hidden", hiddenParent).Tag = "Gate";
            w.CreateTemplate("prefab").Tag = "Gate";
        });
        t.Scene(1, w => w.CreateObject("gate").Tag = "Gate");
        t.Load(0);
        SceneObject player = null!;
        t.Build(w =>
        {
            player = w.CreateObject("player");
            player.Tag = "Player";
            w.CreateObject("hand", player);
            w.KeepAcrossLoads(player);
        });

        Assert.True(t.World.Find("gate")!.ActiveSelf);
        Assert.Single(t.World.FindAllWithTag("Gate"));
        Assert.Null(t.World.Find("hidden"));
        Assert.Null(t.World.Find("prefab"));
        Assert.Same(player, t.World.FindWithTag("Player"));

        t.World.LoadScene(1);
        t.Step();

        Assert.Same(player, t.World.FindWithTag("Player"));
        // Only the player was marked as kept; its child comes along and stays attached.
        Assert.Same(player, t.World.Find("hand")!.Parent);
        // One gate again, but scene 1's: those of scene 0 ended with it.
        Assert.Single(t.World.FindAllWithTag("Gate"));
        Assert.Null(t.World.Find("folder"));

        player.SetActive(false);
        Assert.Null(t.World.FindWithTag("Player"));
        Assert.Null(t.World.Find("hand"));
    }

    [Fact]
    public void Find_all_with_tag_lists_objects_parents_first_in_scene_order()
    {
        var t = new TestWorld();
        t.Build(w =>
        {
            var a = w.CreateObject("a");
            var b = w.CreateObject("b", a);
            w.CreateObject("c", b);
            var off = w.CreateObject("off", a);
            off.SetActive(false);
            w.CreateObject("under off", off);
            w.CreateObject("d", a);
            w.CreateObject("e");
            // The inactive objects are tagged as well, so their absence from the tag search comes
            // from their state and not from a missing tag.
            foreach (var o in t.World.AllObjects()) o.Tag = "Gate";
        });
        Assert.Equal(["a", "b", "c", "d", "e"], t.World.FindAllWithTag("Gate").Select(o => o.Name));
        // Depth first: c, under b, precedes off, b's later sibling, and e follows the whole tree
        // of a.
        Assert.Equal(["a", "b", "c", "off", "under off", "d", "e"], t.World.AllObjects().Select(o => o.Name));
    }

    private sealed class PrefabPart : Component;

    [Fact]
    public void A_templates_components_are_neither_found_nor_kept_across_loads_while_its_copies_are_found()
    {
        var t = new TestWorld();
        t.Scene(0, w => w.CreateTemplate("prefab").AddComponent<PrefabPart>());
        t.Scene(1, _ => { });
        t.Load(0);
        Assert.Empty(t.World.All<PrefabPart>());

        var template = t.World.CreateTemplate("prefab");
        t.Build(_ => template.AddComponent<PrefabPart>());
        var copy = t.World.Copy(template, default, System.Numerics.Quaternion.Identity);
        Assert.Same(copy, Assert.Single(t.World.All<PrefabPart>()).Object);

        t.Load(1);
        // The load ended the copy with its scene, and the template's component was not carried
        // over either.
        Assert.Empty(t.World.Components);
    }
}
