/*
 * Builds small scenes in a TestWorld and checks the two components that put copies of a template
 * into the running world. `objeto` does so once, when its object starts; `destruir1` does so at
 * each contact with an object tagged "Player". Both tests build first, step once so the components
 * start, and then look copies up by the template's name.
 */
using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Props;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Props;

public class SpawnerTests
{
    private static readonly Vector3 Here = new(4, 2, -9);
    private static readonly Quaternion Turned = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0);

    /// <summary>
    /// Counting these as copies relies on AllObjects leaving templates out, since a template bears
    /// the same name. The query is lazy, so each use reads the world afresh.
    /// </summary>
    private static IEnumerable<SceneObject> Named(TestWorld t, string name) => t.World.AllObjects().Where(o => o.Name == name);

    [Fact]
    public void Objeto_places_one_copy_of_its_template_where_it_stands_at_each_start()
    {
        var t = new TestWorld();
        SceneObject host = null!;
        t.Build(w =>
        {
            var template = w.CreateTemplate("missile");
            template.AddComponent<girar6>();
            host = w.CreateObject("launcher");
            host.Position = Here;
            host.Rotation = Turned;
            host.AddComponent<objeto>().missil = template;
        });
        t.Step();
        var copy = Assert.Single(Named(t, "missile"));
        Assert.Equal(Here, copy.Position);
        // A quaternion and its negative are the same rotation, hence Abs. A dot above 0.9999 means
        // within about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(Turned, copy.Rotation)) > 0.9999f);
        Assert.Null(copy.Parent);

        // The copy lives on without its maker, and is a live object of the scene (it turns).
        t.World.Remove(host);
        t.Step(5);
        Assert.Single(Named(t, "missile"));
        Assert.False(copy.IsRemoved);
        Assert.False(MathF.Abs(Quaternion.Dot(Turned, copy.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Destruir1_leaves_a_copy_at_every_pass_and_its_flag_goes_at_the_first()
    {
        var t = new TestWorld();
        destruir1 crate = null!;
        t.Build(w =>
        {
            crate = w.CreateObject("crate trigger").AddComponent<destruir1>();
            crate.Object.Position = Here;
            crate.Object.Rotation = Turned;
            crate.flag = w.CreateObject("crate");
            crate.destruido = w.CreateTemplate("debris");
        });
        t.Step();
        var player = t.World.CreateObject("player");
        player.Tag = "Player";
        var sensor = t.World.CreateObject("sensor");
        sensor.Tag = "Player2";

        t.Contact(crate, sensor);
        t.Step();
        Assert.Empty(Named(t, "debris"));
        Assert.False(crate.flag.IsRemoved);

        t.Contact(crate, player);
        t.Step();
        Assert.True(crate.flag.IsRemoved);
        // The flag is already gone by this second contact, which must still leave a copy and raise
        // no error.
        t.Contact(crate, player);
        t.Step();
        var copies = Named(t, "debris").ToList();
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c => Assert.Equal(Here, c.Position));
        Assert.Empty(t.Errors);
    }
}
