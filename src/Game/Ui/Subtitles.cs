using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// While the player has subtitles on, writes on its label what a sound with a
/// <see cref="SoundCaption"/> tells, for <see cref="seconds"/>; a sound without one is not written.
/// </summary>
public sealed class Subtitles : Component
{
    public TextLabel label = null!;
    public float seconds = 1.6f;

    private Listener? listener;
    private float shownFor;

    protected override void OnEnable()
    {
        listener = new Listener(this);
        World.Audio.AddListener(listener);
        label.Object.Visible = false;
    }

    protected override void OnDisable()
    {
        if (listener is not null) World.Audio.RemoveListener(listener);
        listener = null;
    }

    protected override void OnFrame()
    {
        if (shownFor <= 0) return;
        // Real time, not game time: a caption of the last sound before a pause still goes.
        shownFor -= World.Time.UnscaledDeltaTime;
        if (shownFor <= 0) label.Object.Visible = false;
    }

    /// <summary>Writes <paramref name="caption"/> now, for <see cref="seconds"/>, whatever the setting.</summary>
    public void Show(string caption)
    {
        label.text = caption;
        label.Object.Visible = true;
        shownFor = seconds;
    }

    private void Heard(AudioSource source)
    {
        if (source.Object.GetComponent<SoundCaption>() is not { text.Length: > 0 } caption) return;
        if (!new PlayerSettings(World).Subtitles) return;
        Show(caption.text);
    }

    private sealed class Listener(Subtitles subtitles) : IAudioBackend
    {
        public float LengthOf(string clip) => 0;

        public void Play(AudioSource source, string clip, float volume, bool loop) => subtitles.Heard(source);

        public void PlayOnce(AudioSource source, string clip, float volume) => subtitles.Heard(source);

        public void Stop(AudioSource source) { }

        public void SetVolume(AudioSource source, float volume) { }

        public void SetPaused(bool paused) { }
    }
}
