/*
 * Carries look values from the reader through SceneExpander, which lays an instance's look over
 * its prefab's with MergedOver, to SceneBuild, which calls ToLook.
 */
using Gatebreaker.Engine.Rendering;

namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>The parts of a look a file gives; what it leaves out comes from the prefab or the defaults.</summary>
internal sealed class LookDef
{
    public Shape? Shape { get; set; }
    public Rgba? Colour { get; set; }
    /// <summary>
    /// Tells a text given as null, which clears the prefab's text, from one left out.
    /// </summary>
    public bool HasText { get; set; }
    public string? Text { get; set; }
    public Rgba? TextColour { get; set; }
    public float? TextSize { get; set; }
    public Mark? Mark { get; set; }
    public Rgba? MarkColour { get; set; }

    /// <summary>
    /// With nothing under it, this same instance is returned, not a copy. Text goes by HasText: a
    /// given null over "Gate" stays null.
    /// </summary>
    public LookDef MergedOver(LookDef? under) => under is null ? this : new LookDef
    {
        Shape = Shape ?? under.Shape,
        Colour = Colour ?? under.Colour,
        HasText = HasText || under.HasText,
        Text = HasText ? Text : under.Text,
        TextColour = TextColour ?? under.TextColour,
        TextSize = TextSize ?? under.TextSize,
        Mark = Mark ?? under.Mark,
        MarkColour = MarkColour ?? under.MarkColour,
    };

    /// <summary>
    /// A null part keeps what new Look() set.
    /// </summary>
    public Look ToLook()
    {
        var look = new Look();
        if (Shape is { } shape) look.Shape = shape;
        if (Colour is { } colour) look.Colour = colour;
        if (HasText) look.Text = Text;
        if (TextColour is { } textColour) look.TextColour = textColour;
        if (TextSize is { } size) look.TextSize = size;
        if (Mark is { } mark) look.Mark = mark;
        if (MarkColour is { } markColour) look.MarkColour = markColour;
        return look;
    }
}
