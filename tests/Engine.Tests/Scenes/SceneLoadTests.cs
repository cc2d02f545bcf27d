/*
 * Loads valid scene files into a running world and checks the objects that come out: field values,
 * references, parents, lifecycle order, templates and prefab instances. SceneFiles.Load reads the
 * JSON, fails the test on a problem, registers the scene's Build as scene 0 and loads it; Step
 * then runs frames. Tests look objects up with World.Find, which goes by name and does not return
 * templates, so those are reached through a Probe's template field. Probe records its lifecycle
 * calls in Steps, and Marker's n and said show which bound operations ran.
 */
using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Tests.Scenes;

public class SceneLoadTests
{
    /// <summary>
    /// References run in several directions, so they can be resolved only once the objects they
    /// name are known: hero points at its own child "gate", at "sidekick" further down and at
    /// itself, and sidekick takes as parent an object nested inside hero. Several tests share this
    /// text, so a changed value must be changed in their assertions too.
    /// </summary>
    private const string Scene = """
        {
          "name": "round trip",
          "objects": [
            {
              "id": "hero", "name": "Hero", "tag": "Player",
              "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
              "look": { "shape": "Sphere", "colour": "#ff8000", "text": "7" },
              "components": [ {
                "class": "Probe",
                "fields": {
                  "count": 4, "speed": 2.5, "weight": null, "on": true, "label": "hi", "shape": "Capsule",
                  "flat": [1, 2], "offset": [0, 1, 0], "turn": [0, 0, 90], "colour": "#00ff00",
                  "target": "gate", "other": "sidekick", "ints": [3, 1, 2], "targets": ["gate", "hero"],
                  "op": { "target": "gate", "component": "Marker", "operation": "Ping", "intArgument": 2 },
                  "steps": [ { "name": "up", "duration": 0.5, "points": [[0, 1, 0]], "at": "gate" } ],
                  "template": { "prefab": "bullet" }
                }
              } ],
              "children": [
                { "id": "gate", "name": "Gate", "position": [0, 0, 1], "components": [ { "class": "Marker", "fields": { "n": 9 } } ] }
              ]
            },
            { "id": "sidekick", "name": "Sidekick", "parent": "gate", "components": [ { "class": "Probe" } ] },
            { "id": "sleeper", "name": "Sleeper", "active": false, "components": [ { "class": "Probe" } ] }
          ]
        }
        """;

    /// <summary>
    /// The target "tip" is a child inside the same prefab. That makes it possible to tell a copy
    /// that points at its own child from one still pointing into the template.
    /// </summary>
    private const string Bullets = """
        { "prefabs": [ {
            "id": "bullet", "name": "Bullet",
            "components": [ { "class": "Probe", "fields": { "count": 1, "target": "tip" } } ],
            "children": [ { "id": "tip", "name": "Tip" } ]
        } ] }
        """;

    [Fact]
    public void A_scene_file_loads_with_its_fields_set_references_resolved_and_lifecycle_run()
    {
        var t = SceneFiles.Load(Scene, ("prefabs/bullets.json", Bullets));
        // Two steps account for the two "frame" entries expected in Steps below.
        t.Step(2);
        var w = t.World;
        var hero = w.Find("Hero")!;
        var gate = w.Find("Gate")!;
        var probe = hero.GetComponent<Probe>()!;

        // A single number for scale applies to the three axes, so 2 becomes (2, 2, 2).
        Assert.Equal(("Player", new Vector3(1, 2, 3), new Vector3(2)), (hero.Tag, hero.LocalPosition, hero.LocalScale));
        // Compared to three decimals, because angles that pass through a rotation and back pick up
        // rounding.
        Assert.Equal(90f, hero.LocalEulerAngles.Y, 3);
        Assert.Equal((Shape.Sphere, Rgba.Parse("#ff8000"), "7"), (hero.Look!.Shape, hero.Look.Colour, hero.Look.Text));

        // The cast gives the null a type; without it the tuple has none and the call cannot infer
        // its type argument.
        Assert.Equal((4, 2.5f, (double?)null, true, "hi", Shape.Capsule), (probe.count, probe.speed, probe.weight, probe.on, probe.label, probe.shape));
        Assert.Equal((new Vector2(1, 2), new Vector3(0, 1, 0), Rgba.Parse("#00ff00")), (probe.flat, probe.offset, probe.colour));
        Assert.Equal(90f, EulerMath.ToEuler(probe.turn).Z, 3);
        Assert.Equal([3, 1, 2], probe.ints);
        Assert.Same(gate, probe.target);
        Assert.Equal([gate, hero], probe.targets);
        // The file names the object "sidekick", but the field is of type Probe, so the loader
        // stores that object's Probe component. The field target, given an id in the same way,
        // holds the object itself.
        Assert.Same(w.Find("Sidekick")!.GetComponent<Probe>(), probe.other);
        Assert.Equal((gate, "Marker", "Ping", (int?)2), (probe.op!.target, probe.op.component, probe.op.operation, probe.op.intArgument));
        var step = Assert.Single(probe.steps);
        Assert.Equal(("up", 0.5f, new Vector3(0, 1, 0), gate), (step.name, step.duration, Assert.Single(step.points), step.at));

        Assert.Same(hero, gate.Parent);
        Assert.Same(gate, w.Find("Sidekick")!.Parent);
        // The value from the file is still there: loading resolves the binding to Ping with
        // argument 2 but does not call it, otherwise n would have changed.
        Assert.Equal(9, gate.GetComponent<Marker>()!.n);

        // Fields are set before the creation step; the start step comes before the first frame step.
        Assert.Equal(4, probe.CountAtCreate);
        Assert.Equal(["create", "enable", "start", "frame", "frame"], probe.Steps);
        // An inactive object is created, with its fields set, but gets no enable, start or frame
        // step. It is picked out of AllObjects, which lists inactive objects too.
        var sleeper = w.AllObjects().Single(o => o.Name == "Sleeper").GetComponent<Probe>()!;
        Assert.Equal(["create"], sleeper.Steps);
        Assert.Single(t.TraceOf("scene"));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The numbers are Marker's n right after the call and again two frames later, starting from 0.
    /// Ping with 2 gives 2 at once and stays there; Say leaves n at 0 and sets the text; Pulse is a
    /// sequence, so its first part runs inside the call and gives 1, and the rest runs in later
    /// frames and gives 2.
    /// </summary>
    [Theory]
    [InlineData("\"operation\": \"Ping\", \"intArgument\": 2", 2, 2, "")]
    [InlineData("\"operation\": \"Say\", \"textArgument\": \"hi\"", 0, 0, "hi")]
    [InlineData("\"operation\": \"Pulse\"", 1, 2, "")]
    public void A_bound_operation_is_called_as_resolved_at_load_and_a_sequence_runs_as_one(string operation, int nAtOnce, int nLater, string said)
    {
        var t = SceneFiles.Load($$"""
            { "objects": [
                { "id": "gate", "components": [ { "class": "Marker" } ] },
                { "id": "hero", "components": [ { "class": "Probe", "fields": { "op": { "target": "gate", "component": "Marker", {{operation}} } } } ] }
            ] }
            """);
        // These objects give no name, so they are found by their id.
        var probe = t.World.Find("hero")!.GetComponent<Probe>()!;
        var marker = t.World.Find("gate")!.GetComponent<Marker>()!;

        Assert.True(probe.op!.Invoke(t.World, probe));
        Assert.Equal(nAtOnce, marker.n);
        t.Step(2);
        Assert.Equal((nLater, said), (marker.n, marker.said));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_template_reference_is_only_copied_and_its_copies_point_at_their_own_parts()
    {
        var t = SceneFiles.Load(Scene, ("prefabs/bullets.json", Bullets));
        var template = t.World.Find("Hero")!.GetComponent<Probe>()!.template!;

        Assert.True(template.IsTemplate);
        Assert.Null(t.World.Find("Bullet"));
        // The template exists with its fields set, but no lifecycle step has run on it.
        Assert.Empty(template.GetComponent<Probe>()!.Steps);

        var copy = t.World.Copy(template, Vector3.Zero, Quaternion.Identity);
        var copyProbe = copy.GetComponent<Probe>()!;
        Assert.Equal(1, copyProbe.count);
        // The reference was moved to the copy's own child. If it still held the template's "tip",
        // a change made through the copy would reach the template.
        Assert.Same(copy.Children.Single(), copyProbe.target);
        // Create and enable run within Copy. Start is missing because no frame has been stepped
        // since.
        Assert.Equal(["create", "enable"], copyProbe.Steps);
    }

    [Fact]
    public void An_object_of_the_scene_marked_template_is_only_copied_and_stands_where_the_scene_puts_it()
    {
        var t = SceneFiles.Load("""
            { "objects": [
              { "id": "hero", "name": "Hero", "components": [ { "class": "Probe", "fields": { "template": "spark" } } ] },
              { "id": "spark", "name": "Spark", "template": true, "position": [4, 5, 6], "components": [ { "class": "Probe", "fields": { "target": "tip" } } ],
                "children": [ { "id": "tip", "name": "Tip", "position": [0, 1, 0] } ] }
            ] }
            """);
        var template = t.World.Find("Hero")!.GetComponent<Probe>()!.template!;

        Assert.True(template.IsTemplate);
        Assert.Null(t.World.Find("Spark"));
        // The mark covers the children as well: "Tip" carries none of its own, yet it cannot be
        // found either.
        Assert.Null(t.World.Find("Tip"));
        Assert.Empty(template.GetComponent<Probe>()!.Steps);
        Assert.Equal(new Vector3(4, 5, 6), template.Position);

        var copy = t.World.Copy(template, template.Position, template.Rotation);
        // The child keeps its local offset: (4, 5, 6) plus (0, 1, 0) gives (4, 6, 6), with no
        // rotation to turn it.
        Assert.Equal(new Vector3(4, 6, 6), copy.Children.Single().Position);
        Assert.Same(copy.Children.Single(), copy.GetComponent<Probe>()!.target);
        Assert.Equal(["create", "enable"], copy.GetComponent<Probe>()!.Steps);
    }

    [Fact]
    public void A_template_with_a_parent_is_refused()
    {
        var (scene, problems) = SceneFiles.Read("""
            { "objects": [ { "id": "a" }, { "id": "b", "parent": "a", "template": true } ] }
            """);
        Assert.Null(scene);
        Assert.Contains("only an object without a parent", Assert.Single(problems.All).Message);
    }

    [Fact]
    public void Each_load_builds_fresh_objects_and_fresh_lists()
    {
        var t = SceneFiles.Load(Scene, ("prefabs/bullets.json", Bullets));
        var first = t.World.Find("Hero")!.GetComponent<Probe>()!;
        // Changes the live list to see whether the scene's definition shares it. If it did, the
        // second load would give 3, 1, 2, 99.
        first.ints.Add(99);
        t.World.LoadScene(0);
        t.Step();

        var second = t.World.Find("Hero")!.GetComponent<Probe>()!;
        Assert.NotSame(first, second);
        Assert.Equal([3, 1, 2], second.ints);
        Assert.True(first.Object.IsRemoved);
    }

    /// <summary>
    /// Sets no position, so the instances must give their own, and holds two components, so that an
    /// instance can override one and leave the other alone.
    /// </summary>
    private const string Crates = """
        { "prefabs": [ {
            "id": "crate", "name": "Crate", "tag": "Prop", "scale": [1, 2, 1],
            "look": { "shape": "Cube", "colour": "#884400", "text": "crate" },
            "components": [
              { "class": "Probe", "fields": { "count": 1, "speed": 3, "target": "lid" } },
              { "class": "Marker", "fields": { "n": 5 } }
            ],
            "children": [ { "id": "lid", "name": "Lid", "position": [0, 1, 0] } ]
        } ] }
        """;

    [Fact]
    public void A_prefab_instance_starts_from_the_prefab_and_overrides_what_it_gives()
    {
        var t = SceneFiles.Load("""
            { "objects": [
              { "id": "plain", "prefab": "crate", "position": [5, 0, 0] },
              {
                "id": "gold", "prefab": "crate", "name": "Gold Crate", "position": [-5, 0, 0],
                "look": { "colour": "#ffd700" },
                "components": [ { "class": "Probe", "fields": { "count": 9, "other": "plain" } } ],
                "children": [ { "id": "shine", "name": "Shine" } ]
              },
              { "id": "watcher", "components": [ { "class": "Probe", "fields": { "target": "gold/lid" } } ] }
            ] }
            """, ("prefabs/crates.json", Crates));
        var w = t.World;
        // The object "plain" gives no name and so takes the prefab's, "Crate"; its id is not used
        // as a name here. The object "gold" overrides the name.
        var plain = w.Find("Crate")!;
        var gold = w.Find("Gold Crate")!;
        var goldProbe = gold.GetComponent<Probe>()!;
        var goldLid = gold.Children.Single(c => c.Name == "Lid");

        Assert.Equal(("Prop", new Vector3(5, 0, 0), new Vector3(1, 2, 1)), (plain.Tag, plain.LocalPosition, plain.LocalScale));
        Assert.Equal(("Prop", new Vector3(-5, 0, 0), new Vector3(1, 2, 1)), (gold.Tag, gold.LocalPosition, gold.LocalScale));
        // The look is merged property by property: the colour changes, shape and text stay.
        Assert.Equal((Shape.Cube, Rgba.Parse("#ffd700"), "crate"), (gold.Look!.Shape, gold.Look.Colour, gold.Look.Text));
        // The other instance keeps the prefab's colour, so an override stays with the instance
        // that gives it. The count of 1 on the plain crate below shows the same for fields.
        Assert.Equal(Rgba.Parse("#884400"), plain.Look!.Colour);

        // Overridden fields win, the rest come from the prefab; one component entry per class.
        Assert.Equal((9, 3f), (goldProbe.count, goldProbe.speed));
        Assert.Equal((1, 3f), (plain.GetComponent<Probe>()!.count, plain.GetComponent<Probe>()!.speed));
        Assert.Single(gold.Components.OfType<Probe>());
        // Components that the instance does not mention still come from the prefab.
        Assert.Equal(5, gold.GetComponent<Marker>()!.n);
        Assert.Same(plain.GetComponent<Probe>(), goldProbe.other);

        // A prefab's own references point inside each instance; the scene names them "instance/inner".
        Assert.Same(goldLid, goldProbe.target);
        Assert.Same(plain.Children.Single(c => c.Name == "Lid"), plain.GetComponent<Probe>()!.target);
        // The watcher's "gold/lid" picks the lid of one instance; both crates have a child with
        // the inner id "lid".
        Assert.Same(goldLid, w.Find("watcher")!.GetComponent<Probe>()!.target);
        // The prefab's children come first, then those the instance adds; an instance's list
        // extends the prefab's and does not replace it.
        Assert.Equal(["Lid", "Shine"], gold.Children.Select(c => c.Name));
    }
}
