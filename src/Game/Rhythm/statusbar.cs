#nullable disable
using System.Numerics;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Rhythm;

/// <summary>
/// The star bar: stretches its object with the beats of the song run, from width 0 to 72, and
/// lights three rows of stars as the width passes 6, 33 and 60. The controller copies the width
/// back for its result check, so the bar is part of the scoring.
/// </summary>
public sealed class statusbar : Component
{
    public SceneObject target;
    public Animator est1;
    public Animator est2;
    public Animator est3;
    public Animator est4;
    public Animator est5;
    public Animator est6;
    public Animator est7;
    public Animator est8;
    public Animator est9;
    public float max;
    public float min;
    public float divi;
    public float tamanhox;

    public const float FullWidth = 72;
    public const float Thickness = 1.735124f;
    public const float Depth = 1.901152f;

    protected override void OnFrame()
    {
        min = target.GetComponent<tecada>()!.beat;
        max = target.GetComponent<tecada>()!.maxestrela;
        divi = min * FullWidth / max;
        tamanhox = Object.LocalScale.X;
        // Before any song, 0 beats of 0 has no width: the bar keeps the scale the scene gave it.
        if (max >= min && !float.IsNaN(divi)) Object.LocalScale = new Vector3(divi, Thickness, Depth);

        if (tamanhox >= 6)
        {
            est1.Fire(RhythmTriggers.Play);
            est4.Fire(RhythmTriggers.Play);
            est7.Fire(RhythmTriggers.Play);
        }
        if (tamanhox >= 33)
        {
            est2.Fire(RhythmTriggers.Play);
            est5.Fire(RhythmTriggers.Play);
            est8.Fire(RhythmTriggers.Play);
        }
        if (tamanhox >= 60)
        {
            est3.Fire(RhythmTriggers.Play);
            est6.Fire(RhythmTriggers.Play);
            est9.Fire(RhythmTriggers.Play);
        }
    }
}
