using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Runner.Feedback;

/// <summary>
/// A gate the runner passes flashes white and fades while its number pops up, grows and fades
/// out; then the gate is hidden. Only the look changes: the gate stays where it is, so its
/// collider (whose contact is the runner's business) sees nothing of this.
/// </summary>
public sealed class GatePop : Component
{
    public string otherTag = "Player";
    public float duration = 0.45f;
    /// <summary>How much larger the number grows.</summary>
    public float pop = 0.6f;
    /// <summary>Played as the gate pops; optional.</summary>
    public AudioSource? sound;

    private Look? look;
    private Rgba colour;
    private Rgba textColour;
    private Rgba markColour;
    private float textSize;
    private float time = -1;

    protected override void OnStart()
    {
        look = Object.Look;
        if (look == null) return;
        textColour = look.TextColour;
        textSize = look.TextSize;
    }

    protected override void OnTriggerContact(SceneObject other)
    {
        if (time >= 0 || look == null || other.Tag != otherTag) return;
        time = 0;
        // Taken now, not at the start: the palette the player chose may have changed the gate's look since.
        colour = look.Colour;
        markColour = look.MarkColour;
        sound?.Play();
    }

    protected override void OnFrame()
    {
        if (time < 0 || look == null) return;
        time += World.Time.DeltaTime;
        var t = Math.Clamp(time / duration, 0, 1);
        // The first fifth is the flash; then the gate fades while the number keeps going.
        var flash = t < 0.2f ? 1 - t / 0.2f : 0;
        var fade = 1 - EaseIn(t);
        look.Colour = Rgba.Lerp(colour, Rgba.White, flash).WithAlpha(Math.Min(colour.A, 0.9f) * fade);
        look.MarkColour = markColour.WithAlpha(markColour.A * fade);
        look.TextSize = textSize * (1 + pop * EaseOut(Math.Min(1, t * 2.5f)));
        look.TextColour = textColour.WithAlpha(textColour.A * (t < 0.5f ? 1 : 1 - (t - 0.5f) * 2));
        if (t >= 1)
        {
            Object.Visible = false;
            time = -1;
            look = null;
        }
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t);

    private static float EaseIn(float t) => t * t;
}
