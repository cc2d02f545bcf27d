/*
 * Checks which trace lines the world writes when objects are copied, removed or ended by a scene
 * load. Each test drives a TestWorld, steps it so that requested removals and loads are carried
 * out, then reads the lines back by kind through TraceOf.
 */
using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Core;

public class CopyAndRemoveTraceTests
{
    [Fact]
    public void A_copy_and_a_removal_each_write_one_line_when_asked_for_and_a_second_removal_writes_none()
    {
        var t = new TestWorld();
        SceneObject template = null!, crate = null!;
        t.Build(w =>
        {
            template = w.CreateTemplate("Debris");
            crate = w.CreateObject("Crate");
        });
        t.Step();

        t.World.Copy(template, new Vector3(1, 2, 3), Quaternion.Identity);
        t.World.Remove(crate);
        t.World.Remove(crate);
        t.Step();
        // The crate is gone by now, while the call before the step hit one still waiting to go;
        // neither repeat may add a line.
        t.World.Remove(crate);

        var copy = Assert.Single(t.TraceOf("copy"));
        Assert.Equal("Debris", copy["object"]);
        Assert.Equal(new Vector3(1, 2, 3), copy["at"]);
        Assert.Equal("Crate", Assert.Single(t.TraceOf("remove"))["object"]);
    }

    [Fact]
    public void A_scene_load_writes_its_scene_line_and_no_removal_for_the_objects_it_ends()
    {
        var t = new TestWorld();
        t.Scene(0, w => { w.CreateObject("Crate"); w.CreateObject("Gate"); });
        t.Scene(1, w => w.CreateObject("Blob"));
        t.Load(0);
        t.Step();

        t.World.LoadScene(1);
        t.Step(2);

        // Crate and Gate ended with scene 0, yet only explicit removals are traced.
        Assert.Empty(t.TraceOf("remove"));
        Assert.Equal(1, (int)t.TraceOf("scene").Last()["index"]!);
        Assert.Null(t.World.Find("Crate"));
    }
}
