using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Course;

/// <summary>
/// The progress bar of the main course: it fills to the furthest point along x the player has
/// reached on this visit, and its caption counts the flags taken or passed. It shows only while
/// the player is on the main course (within <see cref="halfWidth"/> of its line along z), so the
/// course levels and the islands off to the side keep a clear screen. Each flag taken on the way
/// rings <see cref="chime"/> and fires "show" on <see cref="toast"/> (both optional).
/// </summary>
public sealed class CourseFlagsBar : Component
{
    public SceneObject player = null!;
    /// <summary>The flags of the main course; a removed one has been reached.</summary>
    public List<SceneObject> flags = [];
    /// <summary>The bar's fill: its width grows from 0 to <see cref="width"/>.</summary>
    public Panel fill = null!;
    public TextLabel caption = null!;
    public float fromX;
    public float toX = 1;
    public float lineZ;
    public float halfWidth = 12;
    public float width = 400;
    public Animator? toast;
    public AudioSource? chime;

    public const string ToastTrigger = "show";

    private float furthest;
    private int taken;
    private float settling = 0.5f;

    protected override void OnFrame()
    {
        var at = player.Position;
        var onCourse = at.X >= fromX - halfWidth && at.X <= toX + halfWidth && MathF.Abs(at.Z - lineZ) <= halfWidth;
        Object.Visible = onCourse;
        if (!onCourse) return;
        furthest = Math.Max(furthest, Math.Clamp((at.X - fromX) / (toX - fromX), 0, 1));
        fill.size = fill.size with { X = width * furthest };
        // A flag behind the furthest point counts as passed too: a visit that starts at a stored
        // flag (after a fall reloads the course, say) has its earlier flags standing again.
        var furthestX = fromX + furthest * (toX - fromX);
        caption.text = $"FLAGS {flags.Count(f => f.IsRemoved || f.Position.X <= furthestX + 0.01f)} / {flags.Count}";

        // Only a flag taken on the way: not the one a start at a stored flag stands in and takes
        // again in its first moments (after a fall restarts the course, say).
        settling = Math.Max(0, settling - World.Time.DeltaTime);
        var now = flags.Count(f => f.IsRemoved);
        if (now > taken && settling <= 0)
        {
            chime?.Play();
            toast?.Fire(ToastTrigger);
        }
        taken = now;
    }
}
