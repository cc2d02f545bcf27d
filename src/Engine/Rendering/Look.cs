namespace Gatebreaker.Engine.Rendering;

/// <summary>
/// How an object without a mesh renderer is drawn: a primitive shape in a colour, optionally
/// with a text on it (the numbers on the gates).
/// </summary>
public sealed class Look
{
    public Shape Shape { get; set; } = Shape.Cube;

    public Rgba Colour { get; set; } = Rgba.White;

    public string? Text { get; set; }

    public Rgba TextColour { get; set; } = Rgba.White;

    /// <summary>Text height in world units.</summary>
    public float TextSize { get; set; } = 1f;

    /// <summary>A pattern over the face the text is on, in <see cref="MarkColour"/>.</summary>
    public Mark Mark { get; set; }

    public Rgba MarkColour { get; set; } = Rgba.White;

    public Look Clone() => (Look)MemberwiseClone();
}
