/*
 * Builds the smallest scene in which the rhythm controller runs, for the tests that share it.
 * Start sets up silent audio, creates controller, bar and judge, fills their empty animator and
 * music fields by reflection, applies the caller's field changes and steps one frame. Tests then
 * start songs, tap or touch through the rig, and read back which triggers each animator fired.
 */
using System.Reflection;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Game.Rhythm;
using Gatebreaker.Testing;

namespace Gatebreaker.Game.Tests.Rhythm;

/// <summary>
/// The rhythm controller as its scene holds it: a trigger volume, the star bar on `target`, one
/// object named after each controller and music field, and the tap judge. Songs last 60 s.
/// </summary>
internal sealed class RhythmRig
{
    /// <summary>
    /// Keyed by field name, with the controller's and the bar's fields in one map; a name found in
    /// both would keep the later animator.
    /// </summary>
    private readonly Dictionary<string, Animator> animators = [];

    private RhythmRig(tecada controller, statusbar bar, RhythmPads pads)
    {
        Controller = controller;
        Bar = bar;
        Pads = pads;
    }

    public tecada Controller { get; }
    public statusbar Bar { get; }
    public RhythmPads Pads { get; }

    public static RhythmRig Start(TestWorld t, Action<tecada>? fields = null)
    {
        var backend = new NullAudioBackend();
        for (var n = 1; n <= 5; n++) backend.Lengths["song" + n] = 60;
        t.World.Audio.Backend = backend;
        RhythmRig rig = null!;
        t.Build(w =>
        {
            var obj = w.CreateObject("controller");
            var c = obj.AddComponent<tecada>();
            obj.AddComponent<BoxCollider>().isTrigger = true;
            var barObj = w.CreateObject("bar");
            // Width 0 is an empty bar, and the value the bar keeps until something sets its width.
            barObj.LocalScale = new System.Numerics.Vector3(0, 1, 1);
            var bar = barObj.AddComponent<statusbar>();
            // Bar and controller refer to each other's objects, so both must exist before either
            // is wired.
            bar.target = obj;
            c.target = barObj;
            var pads = obj.AddComponent<RhythmPads>();
            pads.controller = c;
            rig = new RhythmRig(c, bar, pads);
            foreach (var owner in new object[] { c, bar })
                foreach (var f in owner.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    // Fields already set are left alone; only the gaps are filled.
                    if (f.GetValue(owner) is not null) continue;
                    if (f.FieldType == typeof(Animator))
                    {
                        var a = w.CreateObject(f.Name).AddComponent<Animator>();
                        rig.animators[f.Name] = a;
                        f.SetValue(owner, a);
                    }
                    else if (f.FieldType == typeof(AudioSource))
                    {
                        var s = w.CreateObject(f.Name).AddComponent<AudioSource>();
                        // The field name's last character picks the clip: audioSource3 gets
                        // "song3", which must be among the lengths given to the backend above.
                        s.clip = "song" + f.Name[^1];
                        f.SetValue(owner, s);
                    }
                }
            // Runs after the wiring and before the first frame, so a caller can override what was
            // filled in and the components start with its values.
            fields?.Invoke(c);
        });
        t.Step();
        return rig;
    }

    /// <summary>
    /// Throws for a name that is not an animator field filled by Start.
    /// </summary>
    public IReadOnlyList<string> Fired(string controller) => animators[controller].Fired;

    public Animator Animator(string controller) => animators[controller];

    /// <summary>Delivers a contact with a new object carrying <paramref name="tag"/>.</summary>
    public void Touch(TestWorld t, string tag)
    {
        var other = t.World.CreateObject("tap " + tag);
        other.Tag = tag;
        t.Contact(Controller, other);
    }

    /// <summary>Game time at which a song operation is called, for chart times counted from it.</summary>
    public double StartSong(TestWorld t, int song)
    {
        // Read before the call, which advances no frame, so chart times count from this exact
        // moment.
        var at = t.World.Time.NowPrecise;
        typeof(tecada).GetMethod("musica" + song)!.Invoke(Controller, null);
        return at;
    }
}
