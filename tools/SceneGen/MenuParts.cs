/*
 * Builds scene JSON in layers: Component and Object make the bare nodes, Widget adds the placement
 * fields, and the labels, panels, buttons and ready-made objects are composed from those. The
 * extension methods change the object they are given and return it, so calls can be chained. Links
 * between objects are plain id and trigger strings that nothing here checks, so both ends must be
 * kept in step. A JSON node can have only one parent, which is why values are built anew or cloned
 * where they are reused.
 */
using System.Text.Json.Nodes;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.SceneGen;

/// <summary>
/// The pieces the menu-like scenes share: widgets, the music object, the button sounds, the sound
/// switch, a fade. Each gives the JSON of one scene object.
/// </summary>
public static class MenuParts
{
    /// <summary>
    /// Both the id of the ButtonSounds object and the target that ButtonWidget writes into its
    /// hover and click operations, so a scene with buttons needs that object as well.
    /// </summary>
    public const string ButtonSoundsId = "buttonSounds";
    public const string MusicId = "music";

    /// <summary>
    /// Gives a new array on each call, so one double[] can serve many objects without a node being
    /// attached twice.
    /// </summary>
    public static JsonArray V(params double[] v) => [.. v.Select(x => (JsonNode)x)];

    /// <summary>
    /// The optional arguments are left out only when null: an intArgument of 0 or an empty
    /// textArgument is still written.
    /// </summary>
    public static JsonObject Op(string target, string component, string operation, int? intArgument = null, string? textArgument = null)
    {
        var op = new JsonObject { [nameof(BoundOperation.target)] = target, [nameof(BoundOperation.component)] = component, [nameof(BoundOperation.operation)] = operation };
        if (intArgument is int i) op[nameof(BoundOperation.intArgument)] = i;
        if (textArgument is not null) op[nameof(BoundOperation.textArgument)] = textArgument;
        return op;
    }

    /// <summary>
    /// The trigger has to match that of a clip on the target's Animator, as "out" does for the
    /// object Fader makes.
    /// </summary>
    public static JsonObject Fire(string target, string trigger) => Op(target, nameof(Animator), nameof(Animator.Fire), textArgument: trigger);

    /// <summary>
    /// Without fields the "fields" key is absent, so code that later sets a field must not expect
    /// it. The fields object is attached, not copied, and so cannot be passed to a second
    /// component.
    /// </summary>
    public static JsonObject Component(string cls, JsonObject? fields = null)
    {
        var c = new JsonObject { ["class"] = cls };
        if (fields is not null) c["fields"] = fields;
        return c;
    }

    /// <summary>
    /// With no components the key is left out altogether; AddComponent creates the list when one is
    /// needed later.
    /// </summary>
    public static JsonObject Object(string id, string name, params JsonObject[] components)
    {
        var o = new JsonObject { ["id"] = id, ["name"] = name };
        if (components.Length > 0) o["components"] = new JsonArray([.. components]);
        return o;
    }

    /// <summary>
    /// Replaces the property if it is already there. A null value is stored as a JSON null, not
    /// skipped, and a node that already has a parent throws.
    /// </summary>
    public static JsonObject With(this JsonObject o, string property, JsonNode? value)
    {
        o[property] = value;
        return o;
    }

    public static JsonObject AddComponent(this JsonObject o, JsonObject component)
    {
        // The new list is attached to the object and kept in the local by the same assignment, so
        // the Add below reaches the object's own list.
        if (o["components"] is not JsonArray list) o["components"] = list = [];
        list.Add(component);
        return o;
    }

    /// <summary>
    /// Sets the whole list: a second call replaces the earlier children instead of adding to them.
    /// </summary>
    public static JsonObject Children(this JsonObject o, params JsonObject[] children) => o.With("children", new JsonArray([.. children]));

    /// <summary>
    /// Takes anchor, offset and size as plain numbers, and lets the caller add fields for the
    /// particular widget class through more.
    /// </summary>
    public static JsonObject Widget(string cls, double[] anchor, double[] offset, double[] size, string colour, int order, JsonObject? more = null)
    {
        var fields = new JsonObject
        {
            [nameof(Engine.Ui.Widget.anchor)] = V(anchor), [nameof(Engine.Ui.Widget.offset)] = V(offset), [nameof(Engine.Ui.Widget.size)] = V(size),
            [nameof(Engine.Ui.Widget.colour)] = colour, [nameof(Engine.Ui.Widget.order)] = order,
        };
        // Copied last, so an entry in more wins over a base field of the same name. The clone is
        // needed because the value still belongs to more, and attaching it again would throw.
        foreach (var (k, v) in more ?? []) fields[k] = v?.DeepClone();
        return Component(cls, fields);
    }

    /// <summary>
    /// Entries in more go over the text and font size here, and then over the placement fields in
    /// Widget, so they can override either.
    /// </summary>
    public static JsonObject Label(string id, string text, double[] anchor, double[] offset, double[] size, double fontSize, string colour, int order, JsonObject? more = null)
    {
        var fields = new JsonObject { [nameof(TextLabel.text)] = text, [nameof(TextLabel.fontSize)] = fontSize };
        foreach (var (k, v) in more ?? []) fields[k] = v?.DeepClone();
        return Object(id, Title(id), Widget(nameof(TextLabel), anchor, offset, size, colour, order, fields));
    }

    public static JsonObject Panel(string id, double[] anchor, double[] offset, double[] size, string colour, int order, JsonObject? more = null) =>
        Object(id, Title(id), Widget(nameof(Engine.Ui.Panel), anchor, offset, size, colour, order, more));

    /// <summary>A button with the click and hover sounds; <paramref name="onClick"/> runs after the click sound.</summary>
    public static JsonObject Button(string id, string label, double[] anchor, double[] offset, double[] size, string colour, double fontSize, int order, params JsonObject[] onClick) =>
        Object(id, Title(id), ButtonWidget(label, anchor, offset, size, colour, fontSize, order, onClick));

    /// <summary>
    /// Gives only the component, so that an object needing further components, such as the sound
    /// switch, can be put together around it. The onClick operations are attached as they are, so
    /// build new ones for each button.
    /// </summary>
    public static JsonObject ButtonWidget(string label, double[] anchor, double[] offset, double[] size, string colour, double fontSize, int order, params JsonObject[] onClick) =>
        Widget(nameof(Engine.Ui.Button), anchor, offset, size, colour, order, new JsonObject
        {
            [nameof(Engine.Ui.Button.label)] = label,
            [nameof(Engine.Ui.Button.fontSize)] = fontSize,
            [nameof(Engine.Ui.Button.onHover)] = new JsonArray(Op(ButtonSoundsId, nameof(audioclick), nameof(audioclick.HoverSound))),
            [nameof(Engine.Ui.Button.onClick)] = new JsonArray([Op(ButtonSoundsId, nameof(audioclick), nameof(audioclick.ClickSound)), .. onClick]),
        });

    /// <summary>Where the object's widget stands, and how large it is, at the largest text size; it moves there as the text grows.</summary>
    public static JsonObject Grows(this JsonObject o, double[] largeOffset, double[] largeSize) => o.AtLargeText(largeSize, largeOffset);

    /// <summary>Like <see cref="Grows"/>, but the large placement belongs to another arrangement, taken whole at every larger text size.</summary>
    public static JsonObject Reflows(this JsonObject o, double[] largeOffset, double[] largeSize)
    {
        // AtLargeText takes the size first and the offset second, the reverse of this method's
        // parameters. Both are double[], so the compiler would not notice a swap.
        o.AtLargeText(largeSize, largeOffset);
        SceneParts.WidgetFields(o)[nameof(Engine.Ui.Widget.largeTextReflows)] = true;
        return o;
    }

    /// <summary>Gives a button object its own keys; Esc among them closes the panel it sits on instead of pausing.</summary>
    public static JsonObject Keys(this JsonObject button, params string[] keys)
    {
        ((JsonObject)button["components"]![0]!)["fields"]![nameof(Engine.Ui.Button.key)] = new JsonArray([.. keys.Select(k => JsonValue.Create(k))]);
        // The key list is set on the object's first component, so the button widget must come
        // first there and have fields, as Button and SoundSwitch arrange. A second call replaces
        // the earlier keys.
        return button;
    }

    /// <summary>The object name from an id: "modeRunner" reads "Mode Runner".</summary>
    public static string Title(string id)
    {
        var text = new System.Text.StringBuilder();
        foreach (var c in id)
        {
            // The length check keeps a leading capital from getting a space before it. Each later
            // capital gets one, so "HUDPanel" becomes "H U D Panel", while digits get none:
            // "star0" becomes "Star0".
            if (char.IsUpper(c) && text.Length > 0) text.Append(' ');
            text.Append(text.Length == 0 ? char.ToUpperInvariant(c) : c);
        }
        return text.ToString();
    }

    public static JsonObject Camera(double[] position, double[] rotation, string background, double fieldOfView = 55) =>
        Object("camera", "Main Camera", Component(nameof(Engine.Rendering.Camera), new JsonObject { [nameof(Engine.Rendering.Camera.fieldOfView)] = fieldOfView, [nameof(Engine.Rendering.Camera.background)] = background }))
            .With("tag", "MainCamera").With("position", V(position)).With("rotation", V(rotation));

    /// <summary>The music that plays on across scene loads: the first one lives on, later copies go.</summary>
    public static JsonObject Music() =>
        Object(MusicId, "Music",
                Component(nameof(dontdestroy)),
                Component(nameof(AudioSource), new JsonObject
                {
                    [nameof(AudioSource.clip)] = "music", [nameof(AudioSource.volume)] = 0.55, [nameof(AudioSource.loop)] = true, [nameof(AudioSource.channel)] = "Music",
                }),
                Component(nameof(BackgroundMusic), new JsonObject { [nameof(BackgroundMusic.source)] = MusicId }))
            .With("tag", UiTags.Music);

    /// <summary>The source every button's hover and click sound plays on.</summary>
    public static JsonObject ButtonSounds() =>
        Object(ButtonSoundsId, "Button Sounds",
            Component(nameof(AudioSource), new JsonObject { [nameof(AudioSource.volume)] = 0.8 }),
            Component(nameof(audioclick), new JsonObject { [nameof(audioclick.myFx)] = ButtonSoundsId, [nameof(audioclick.hoverFx)] = "hover", [nameof(audioclick.clickFx)] = "click" }));

    /// <summary>The sound switch: its label and colour say whether the sound is on.</summary>
    public static JsonObject SoundSwitch(double[] anchor, double[] offset, double[] size, int order) =>
        Object("soundSwitch", "Sound Switch",
            ButtonWidget("SOUND ON", anchor, offset, size, "#43a047", 30, order, Op("soundSwitch", nameof(Mute), nameof(Mute.MutePressed))),
            Component(nameof(Mute)),
            Component(nameof(SoundSwitchLook)));

    /// <summary>A full-screen fade: "in" clears it from black at the start, "out" (and "jogo") darken it.</summary>
    public static JsonObject Fader(string id = "fader") =>
        Object(id, "Fader",
            Widget(nameof(Engine.Ui.Panel), [0.5, 0.5], [0, 0], [4000, 4000], "#000000ff", 200,
                new JsonObject { [nameof(Engine.Ui.Panel.hitTarget)] = false, [nameof(Engine.Ui.Panel.cornerRadius)] = 0 }),
            Component(nameof(Animator), new JsonObject
            {
                [nameof(Animator.startTrigger)] = "in",
                [nameof(Animator.clips)] = new JsonArray(
                    Clip("in", Step("ColourTo", duration: 0.35, colour: "#00000000")),
                    Clip("out", Step("ColourTo", duration: 0.8, colour: "#000000ff")),
                    Clip(UiTriggers.SceneFade, Step("ColourTo", duration: 0.45, colour: "#000000ff"))),
            }));

    /// <summary>
    /// Writes only the trigger and steps. A clip that also needs a loop or a length has to set
    /// those fields itself, as the game-over stars do.
    /// </summary>
    public static JsonObject Clip(string trigger, params JsonObject[] steps) =>
        new() { [nameof(AnimationClip.trigger)] = trigger, [nameof(AnimationClip.steps)] = new JsonArray([.. steps]) };

    /// <summary>
    /// Leaves out what was not given, and treats an at or duration of 0 as not given; times is
    /// written even when 0. So Step("ColourTo", duration: 0.35, colour: "#00000000") holds just
    /// kind, duration and colour.
    /// </summary>
    public static JsonObject Step(string kind, double at = 0, double duration = 0, string? target = null, string? colour = null,
        double[]? vector = null, string? text = null, string? ease = null, int? times = null)
    {
        var s = new JsonObject { [nameof(AnimationStep.kind)] = kind };
        if (target is not null) s[nameof(AnimationStep.target)] = target;
        if (at != 0) s[nameof(AnimationStep.at)] = at;
        if (duration != 0) s[nameof(AnimationStep.duration)] = duration;
        if (colour is not null) s[nameof(AnimationStep.colour)] = colour;
        if (vector is not null) s[nameof(AnimationStep.vector)] = V(vector);
        if (text is not null) s[nameof(AnimationStep.text)] = text;
        if (ease is not null) s[nameof(AnimationStep.ease)] = ease;
        if (times is int n) s[nameof(AnimationStep.times)] = n;
        return s;
    }

    /// <summary>
    /// Has no components at first, and the rotation key appears only when a rotation is passed.
    /// </summary>
    public static JsonObject Shape(string id, string shape, string colour, double[] position, double[] scale, double[]? rotation = null)
    {
        var o = Object(id, Title(id)).With("position", V(position)).With("scale", V(scale))
            .With("look", new JsonObject { ["shape"] = shape, ["colour"] = colour });
        if (rotation is not null) o["rotation"] = V(rotation);
        return o;
    }
}
