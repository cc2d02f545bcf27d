namespace Gatebreaker.Engine.Animation;

/// <summary>What one step of an animation clip does to its target.</summary>
public enum AnimationStepKind
{
    /// <summary>Makes the target visible at the step's time.</summary>
    Show,
    /// <summary>Hides the target at the step's time.</summary>
    Hide,
    /// <summary>Flips the target's visibility at the step's time.</summary>
    Toggle,
    /// <summary>Tweens the local position (a widget's offset) to <see cref="AnimationStep.vector"/>.</summary>
    MoveTo,
    /// <summary>Tweens the local position (a widget's offset) by <see cref="AnimationStep.vector"/>.</summary>
    MoveBy,
    /// <summary>Tweens the local scale to <see cref="AnimationStep.vector"/>.</summary>
    ScaleTo,
    /// <summary>Tweens the colour (the look's, else the widget's) to <see cref="AnimationStep.colour"/>.</summary>
    ColourTo,
    /// <summary>Blinks the colour to <see cref="AnimationStep.colour"/> and back <see cref="AnimationStep.times"/> times.</summary>
    Flash,
    /// <summary>Sets a text label's text, else the look's text, at the step's time.</summary>
    SetText,
    /// <summary>Turns to the Euler angles in <c>vector</c> (degrees, own frame) over the duration.</summary>
    RotateTo,
    /// <summary>Turns by the Euler angles in <c>vector</c> (degrees, about its own axes) over the duration.</summary>
    RotateBy,
}
