/*
 * Checks what World.Copy does with the fields of copied components. References to objects and
 * components inside the copied tree are redirected to their counterparts, references to anything
 * outside it are kept, and lists, arrays and plain data objects are duplicated. The tests wire up
 * small private components, copy their root and compare both sides by identity. The last test
 * instead logs OnCreate calls in the static Order.Calls to see when a copy made during a build
 * comes to life.
 */
using System.Numerics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Testing;

namespace Gatebreaker.Engine.Tests.Core;

public class CopyTests
{
    private sealed class Part : Component
    {
        public int value;
    }

    private sealed class Wiring : Component
    {
        public SceneObject? child;
        public Part? childPart;
        public SceneObject? self;
        public SceneObject? outside;
        public Part? outsidePart;
        public SceneObject[] array = [];
        public List<Part> list = [];
        public int number;
    }

    /// <summary>
    /// Plain data, neither a component nor a scene object, that nests through its own list. A copy
    /// has to descend into it to find the scene references it holds.
    /// </summary>
    public sealed class Hop
    {
        public SceneObject? target;
        public List<Hop> next = [];
        public int count;
    }

    private sealed class Route : Component
    {
        public List<Hop> hops = [];
        public Hop? first;
        public Engine.Rendering.Material? material;
    }

    [Fact]
    public void Scene_data_of_a_copy_is_its_own_and_points_into_the_copy_while_shared_assets_stay_shared()
    {
        var t = new TestWorld();
        SceneObject root = null!, outside = null!;
        Route route = null!;
        var material = new Engine.Rendering.Material("Shared");
        t.Build(w =>
        {
            outside = w.CreateObject("outside");
            root = w.CreateObject("root");
            var stop = w.CreateObject("stop", root);
            route = root.AddComponent<Route>();
            var inner = new Hop { target = stop, count = 2 };
            route.hops = [new Hop { target = outside, next = [inner] }];
            // The same hop is reachable twice, through the nested list and directly through this
            // field, so its target is checked along both paths.
            route.first = inner;
            route.material = material;
        });

        var copy = t.World.Copy(root, default, Quaternion.Identity);
        var copied = copy.GetComponent<Route>()!;
        var copiedStop = Assert.Single(copy.Children);

        Assert.NotSame(route.hops, copied.hops);
        Assert.NotSame(route.hops[0], copied.hops[0]);
        Assert.Same(outside, copied.hops[0].target);
        var copiedInner = Assert.Single(copied.hops[0].next);
        Assert.Same(copiedStop, copiedInner.target);
        Assert.Equal(2, copiedInner.count);
        Assert.Same(copiedStop, copied.first!.target);
        // A material is an asset and not scene data, so both components must hold the same
        // instance.
        Assert.Same(material, copied.material);
        // The original is untouched.
        Assert.Same(root.Children[0], route.first!.target);
        Assert.Same(root.Children[0], route.hops[0].next[0].target);
    }

    private sealed class Order : Component
    {
        /// <summary>
        /// Static, so each Order in the process writes here, copies included; a test has to clear
        /// it before it starts.
        /// </summary>
        public static readonly List<string> Calls = [];
        public string label = "";
        /// <summary>
        /// The label is read when the step runs, so one assigned after AddComponent still shows up
        /// if creation is held back until the build ends.
        /// </summary>
        protected override void OnCreate() => Calls.Add($"{label}.create");
    }

    [Fact]
    public void References_inside_the_copied_tree_point_at_the_copies_and_others_stay()
    {
        var t = new TestWorld();
        SceneObject root = null!, outside = null!;
        Wiring wiring = null!;
        t.Build(w =>
        {
            outside = w.CreateObject("outside");
            var outsidePart = outside.AddComponent<Part>();
            root = w.CreateObject("root");
            var child = w.CreateObject("child", root);
            var childPart = child.AddComponent<Part>();
            childPart.value = 3;
            wiring = root.AddComponent<Wiring>();
            wiring.child = child;
            wiring.childPart = childPart;
            wiring.self = root;
            wiring.outside = outside;
            wiring.outsidePart = outsidePart;
            // Mixes an inner and an outer object, so that redirecting is decided per element: the
            // copy's array must hold the copied child and the same outside object.
            wiring.array = [child, outside];
            wiring.list = [childPart, outsidePart];
            wiring.number = 9;
        });

        var copy = t.World.Copy(root, new Vector3(4, 0, 0), Quaternion.Identity);

        var copied = copy.GetComponent<Wiring>()!;
        var copiedChild = Assert.Single(copy.Children);
        Assert.NotSame(wiring, copied);
        Assert.Same(copiedChild, copied.child);
        Assert.Same(copiedChild.GetComponent<Part>(), copied.childPart);
        Assert.Equal(3, copied.childPart!.value);
        Assert.Same(copy, copied.self);
        Assert.Same(outside, copied.outside);
        Assert.Same(wiring.outsidePart, copied.outsidePart);
        Assert.Equal([copiedChild, outside], copied.array);
        Assert.Equal([copied.childPart, wiring.outsidePart!], copied.list);
        Assert.Equal(9, copied.number);
        Assert.Contains(copy, t.World.Roots);
        Assert.Equal(new Vector3(4, 0, 0), copy.Position);

        // The original keeps its own references and containers.
        Assert.Same(root.Children[0], wiring.child);
        // Redirecting the copy's elements must not write through to the original's array.
        Assert.Equal([root.Children[0], outside], wiring.array);
        Assert.NotSame(wiring.list, copied.list);
        Assert.NotSame(wiring.array, copied.array);
    }

    [Fact]
    public void A_copy_made_while_a_scene_builds_waits_for_the_build_like_the_rest_of_the_scene()
    {
        Order.Calls.Clear();
        var t = new TestWorld();
        SceneObject prefab = null!;
        t.Build(w =>
        {
            prefab = w.CreateTemplate("prefab");
            prefab.AddComponent<Order>().label = "prefab";
        });
        t.Build(w =>
        {
            w.CreateObject("first").AddComponent<Order>().label = "first";
            // Copy hands back a usable component whose OnCreate has not run. Had it run inside
            // Copy, the log would show the label carried over from the template, "prefab.create",
            // instead of "copy.create".
            w.Copy(prefab, Vector3.Zero, Quaternion.Identity).GetComponent<Order>()!.label = "copy";
            var last = w.CreateObject("last").AddComponent<Order>();
            Order.Calls.Add("last.fields");
            last.label = "last";
        });
        // The marker comes first because the whole build callback finishes before any OnCreate.
        // The creates then follow in the order the objects were made, with the copy in its place
        // between the others. The template itself gets no create step, although its own build has
        // ended.
        Assert.Equal(["last.fields", "first.create", "copy.create", "last.create"], Order.Calls);
    }
}
