using Gatebreaker.Game.Looks;
using System.Numerics;
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Physics;
using static Gatebreaker.SceneGen.SceneParts;

namespace Gatebreaker.SceneGen.Course;

/// <summary>
/// The obstacle pieces of a lane. Each starts at <c>x</c> (the lane runs towards +x), builds its
/// objects and returns where the next piece starts. Gaps stay under what a running jump clears
/// (about 4.5 units), moving things keep under 4 units a second.
/// </summary>
public sealed partial class CourseLayout
{
    static readonly string[] Palette = ["#ffd166", "#06d6a0", "#8ecae6", "#f4a261", "#cdb4db", "#90be6d"];
    const string MovingColour = "#4dabf7";
    const string HazardColour = "#ef476f";

    private int paint;

    private string NextColour() => Palette[paint++ % Palette.Length];

    private static float F(double v) => (float)v;

    /// <summary>Plain ground.</summary>
    public double Run(Lane l, double x, double length, string? colour = null)
    {
        if (length <= 0) return x;
        Block("Platform", x, x + length, l.Top, l.CentreZ, l.Width, colour ?? NextColour());
        if (l == MainLane) MainPath.Add((x, x + length, l.Top));
        return x + length;
    }

    /// <summary>A gap to jump, between two runs.</summary>
    public double Gap(Lane l, double x, double gap, double before = 5, double after = 5)
    {
        x = Run(l, x, before);
        return Run(l, x + gap, after);
    }

    /// <summary>Square stones, zigzagging across the lane.</summary>
    public double Stones(Lane l, double x, int count, double gap = 1.6, double size = 2)
    {
        for (var i = 0; i < count; i++)
        {
            x += gap;
            var z = l.CentreZ + (i % 2 == 0 ? 1 : -1) * Math.Min(1.2, (l.Width - size) / 2 + 0.4);
            Block("Stone", x, x + size, l.Top, z, size, NextColour());
            if (l == MainLane) MainPath.Add((x, x + size, l.Top));
            x += size;
        }
        return x + gap;
    }

    /// <summary>A narrow beam.</summary>
    public double Beam(Lane l, double x, double length, double width = 0.9, double offsetZ = 0)
    {
        Block("Beam", x, x + length, l.Top, l.CentreZ + offsetZ, width, "#fff3b0", 0.5);
        if (l == MainLane) MainPath.Add((x, x + length, l.Top));
        return x + length;
    }

    /// <summary>A ferry across a wide gap: a platform shuttling along x from one side to the other.</summary>
    public double Ferry(Lane l, double x, double gap, double period = 5, double phase = 0)
    {
        const double Size = 3.5;
        var o = Node(Id("ferry"), "Ferry", new Vector3(F(x + Size / 2), F(l.Top - 0.3), F(l.CentreZ)),
            new Vector3(F(Size), 0.6f, F(Math.Min(l.Width, 3.5))), Look("Cube", MovingColour));
        Add(With(o, Solid(), Mover(new Vector3(F(gap - Size), 0, 0), period, phase)));
        return x + gap;
    }

    /// <summary>A moving floor: a bridge over a gap that drifts from side to side.</summary>
    public double Drift(Lane l, double x, double length, double sway = 2.4, double period = 4.5, double phase = 0)
    {
        var o = Node(Id("drift"), "Moving Floor", new Vector3(F(x + length / 2), F(l.Top - 0.3), F(l.CentreZ - sway)),
            new Vector3(F(length), 0.6f, 3), Look("Cube", MovingColour));
        Add(With(o, Solid(), Mover(new Vector3(0, 0, F(2 * sway)), period, phase)));
        return x + length;
    }

    /// <summary>A lift from the lane up to a run <paramref name="rise"/> higher, which starts where it ends.</summary>
    public double Lift(Lane l, double x, double rise, double period = 5)
    {
        const double Size = 3.2;
        var o = Node(Id("lift"), "Lift", new Vector3(F(x + Size / 2), F(l.Top - 0.3), F(l.CentreZ)),
            new Vector3(F(Size), 0.6f, 3.2f), Look("Cube", MovingColour));
        Add(With(o, Solid(), Mover(new Vector3(0, F(rise), 0), period)));
        return x + Size + 0.15;
    }

    /// <summary>Ground crossed by blocks sliding from side to side: they knock the player off.</summary>
    public double Pushers(Lane l, double x, double length, int count, double period = 2.6)
    {
        Run(l, x, length);
        for (var i = 0; i < count; i++)
        {
            var at = x + length * (i + 1) / (count + 1);
            var from = l.CentreZ - l.Width / 2 - 0.8;
            var o = Node(Id("pusher"), "Pusher", new Vector3(F(at), F(l.Top + 0.7), F(from)),
                new Vector3(1.4f, 1.4f, 1.4f), Look("Cube", HazardColour));
            Add(With(o, Component(nameof(BoxCollider), new() { [nameof(BoxCollider.size)] = SceneParts.Vec(1, 1, 1), [nameof(BoxCollider.isTrigger)] = true }),
                Mover(new Vector3(0, 0, F(l.Width + 1.6)), period, (double)i / count), Bumper(), LooksPart.PaletteLook(MarkedKind.Hazard)));
        }
        return x + length;
    }

    /// <summary>Ground with a sweeper arm turning over it at knee height: jump it.</summary>
    public double Sweeper(Lane l, double x, double length, double speed = 110, double reach = 0)
    {
        Run(l, x, length);
        if (reach <= 0) reach = l.Width / 2 + 0.6;
        var root = Node(Id("sweeper"), "Sweeper", new Vector3(F(x + length / 2), F(l.Top), F(l.CentreZ)));
        With(root, Mover(Vector3.Zero, 0, 0, speed));
        var children = new List<JsonObject>
        {
            Node(Id("sweeperPost"), "Sweeper Post", new Vector3(0, 0.6f, 0), new Vector3(0.6f, 1.2f, 0.6f), Look("Cylinder", "#495057")),
            With(Node(Id("sweeperArm"), "Sweeper Arm", new Vector3(0, 0.55f, 0), new Vector3(F(2 * reach), 0.3f, 0.3f), Look("Cube", HazardColour)),
                LooksPart.PaletteLook(MarkedKind.Hazard)),
        };
        for (var d = -reach + 0.4; d <= reach - 0.3; d += 0.7)
            children.Add(With(Node(Id("sweeperHit"), "Sweeper Hit", new Vector3(F(d), 0.55f, 0)), TriggerSphere(0.32), Bumper(8, 5)));
        root["children"] = new JsonArray([.. children]);
        Add(root);
        return x + length;
    }

    /// <summary>A spinning disc between two short gaps: it carries the player round.</summary>
    public double Disc(Lane l, double x, double diameter = 7, double speed = 45)
    {
        x += 1.2;
        var o = Node(Id("disc"), "Spinning Disc", new Vector3(F(x + diameter / 2), F(l.Top - 0.3), F(l.CentreZ)),
            new Vector3(F(diameter), 0.6f, F(diameter)), Look("Cylinder", "#b197fc"));
        // The collider is a square inside the round top, so no corner holds the player off the edge.
        o["children"] = new JsonArray(Node(Id("discStripe"), "Disc Stripe",
            new Vector3(0, 0.51f, 0), new Vector3(0.9f, 0.03f, 0.08f), Look("Cube", "#ffffff")));
        Add(With(o, Solid(0.72, 1, 0.72), Mover(Vector3.Zero, 0, 0, speed)));
        return x + diameter + 1.2;
    }

    /// <summary>Steps up by <paramref name="rise"/> in four walkable steps; the lane's top changes.</summary>
    public double Steps(ref Lane l, double x, double rise)
    {
        var step = rise / 4;
        for (var i = 1; i <= 4; i++)
        {
            l = l with { Top = l.Top + step };
            x = Run(l, x, 1.6);
        }
        return x;
    }

    /// <summary>A drop: the lane goes on lower down from here.</summary>
    public double Drop(ref Lane l, double x, double depth)
    {
        l = l with { Top = l.Top - depth };
        return x;
    }
}
