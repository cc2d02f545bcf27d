using System.Text.Json.Nodes;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.SceneGen;

/// <summary>
/// The small pieces scene generators keep writing: vectors, trigger boxes, bound operations,
/// animation clips and the three kinds of widget. Each returns a fresh node, so a piece can be
/// placed in several objects.
/// </summary>
public static class SceneParts
{
    /// <summary>
    /// Makes a new node for every number, so one double array can feed several vectors.
    /// </summary>
    public static JsonArray Vec(params double[] values) => [.. values.Select(v => (JsonNode)v)];

    public static JsonObject Component(string className, JsonObject fields) =>
        new() { ["class"] = className, ["fields"] = fields };

    public static JsonObject TriggerBox(double x = 1, double y = 1, double z = 1) =>
        Component(nameof(BoxCollider), new() { [nameof(BoxCollider.size)] = Vec(x, y, z), [nameof(Collider.isTrigger)] = true });

    /// <summary>A call of <paramref name="operation"/> on the <paramref name="component"/> of the object <paramref name="target"/>.</summary>
    public static JsonObject Op(string target, string component, string operation, string? textArgument = null)
    {
        var op = new JsonObject { [nameof(BoundOperation.target)] = target, [nameof(BoundOperation.component)] = component, [nameof(BoundOperation.operation)] = operation };
        if (textArgument != null) op[nameof(BoundOperation.textArgument)] = textArgument;
        return op;
    }

    public static JsonArray Ops(params JsonObject[] ops) => [.. ops];

    public static JsonObject Clip(string trigger, params JsonObject[] steps) =>
        new() { [nameof(AnimationClip.trigger)] = trigger, [nameof(AnimationClip.steps)] = new JsonArray([.. steps]) };

    public static JsonObject Animator(params JsonObject[] clips) =>
        Component(nameof(Engine.Animation.Animator), new() { [nameof(Engine.Animation.Animator.clips)] = new JsonArray([.. clips]) });

    public static JsonObject Step(string kind, JsonObject? more = null)
    {
        var step = new JsonObject { [nameof(AnimationStep.kind)] = kind };
        foreach (var (key, value) in more ?? []) step[key] = value?.DeepClone();
        return step;
    }

    public static JsonObject Flash(string colour, double duration = 0.3, int? times = 1)
    {
        var step = Step("Flash", new() { [nameof(AnimationStep.colour)] = colour, [nameof(AnimationStep.duration)] = duration });
        if (times != null) step[nameof(AnimationStep.times)] = times;
        return step;
    }

    public static JsonObject ContactTrigger(string otherTag, string trigger) =>
        Component(nameof(Engine.Animation.ContactTrigger), new() { [nameof(Engine.Animation.ContactTrigger.otherTag)] = otherTag, [nameof(Engine.Animation.ContactTrigger.trigger)] = trigger });

    public static JsonObject PanelComponent(double[] anchor, double[]? offset, double[] size, string colour, int order, bool? hitTarget = null)
    {
        var fields = new JsonObject { [nameof(Widget.anchor)] = Vec(anchor) };
        if (offset != null) fields[nameof(Widget.offset)] = Vec(offset);
        fields[nameof(Widget.size)] = Vec(size);
        fields[nameof(Widget.colour)] = colour;
        fields[nameof(Widget.order)] = order;
        if (hitTarget != null) fields[nameof(Widget.hitTarget)] = hitTarget;
        return Component(nameof(Panel), fields);
    }

    public static JsonObject LabelComponent(string text, double[] anchor, double[]? offset, double[] size, double fontSize, string colour, int order)
    {
        var fields = new JsonObject { [nameof(TextLabel.text)] = text, [nameof(Widget.anchor)] = Vec(anchor) };
        if (offset != null) fields[nameof(Widget.offset)] = Vec(offset);
        fields[nameof(Widget.size)] = Vec(size);
        fields[nameof(TextLabel.fontSize)] = fontSize;
        fields[nameof(Widget.colour)] = colour;
        fields[nameof(Widget.order)] = order;
        return Component(nameof(TextLabel), fields);
    }

    /// <summary>
    /// The widget of <paramref name="o"/> (an object, or a widget's component) takes
    /// <paramref name="size"/> and <paramref name="offset"/> at the largest text size, and grows
    /// towards them with the player's text size: a box laid out to hold its text at every size.
    /// </summary>
    public static JsonObject AtLargeText(this JsonObject o, double[]? size, double[]? offset = null)
    {
        var fields = WidgetFields(o);
        if (size != null) fields[nameof(Widget.largeTextSize)] = Vec(size);
        if (offset != null) fields[nameof(Widget.largeTextOffset)] = Vec(offset);
        return o;
    }

    /// <summary>The label of <paramref name="o"/> (an object, or its component) breaks a line too wide for its box onto more lines.</summary>
    public static JsonObject Wraps(this JsonObject o)
    {
        WidgetFields(o)[nameof(TextLabel.wraps)] = true;
        return o;
    }

    /// <summary>The fields of a widget component, or of an object's widget.</summary>
    public static JsonObject WidgetFields(JsonObject o) => o["fields"] as JsonObject
        ?? o["components"]!.AsArray().Select(c => c!["fields"]).OfType<JsonObject>().First(f => f.ContainsKey(nameof(Widget.size)));

    public static JsonObject Thing(string id, string name, params JsonObject[] components) =>
        new() { ["id"] = id, ["name"] = name, ["components"] = new JsonArray([.. components]) };

    /// <summary>
    /// Changes the object itself and returns it for chaining. The new array replaces earlier
    /// children, so pass them all in one call.
    /// </summary>
    public static JsonObject WithChildren(this JsonObject o, params JsonObject[] children)
    {
        o["children"] = new JsonArray([.. children]);
        return o;
    }
}
