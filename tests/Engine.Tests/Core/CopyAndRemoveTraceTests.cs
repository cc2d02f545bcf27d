using System.Numerics;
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
        t.World.Remove(crate);

        var copy = Assert.Single(t.TraceOf("copy"));
        Assert.Equal("Debris", copy["object"]);
        Assert.Equal(new Vector3(1, 2, 3), copy["at"]);
        Assert.Equal("Crate", Assert.Single(t.TraceOf("remove"))["object"]);
    }
}
