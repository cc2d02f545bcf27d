using System.Globalization;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// The settings panel: its buttons change one setting each and its texts show them. Its keys list
/// binds keys anew: a key's button waits for the next key pressed (Esc gives up), a key another
/// action has is named with the action and bound only by SWAP, DEFAULTS puts every key back.
/// </summary>
public sealed class SettingsMenu : Component
{
    public TextLabel musicText = null!;
    public TextLabel effectsText = null!;
    public TextLabel fullscreenText = null!;
    public TextLabel offsetText = null!;
    public Button vsyncButton = null!;
    public Button capButton = null!;
    public TextLabel fpsText = null!;
    public TextLabel keysText = null!;
    public Button swapButton = null!;
    public Button sharingButton = null!;
    private PlayerSettings settings = null!;
    private readonly Dictionary<int, Button> keyButtons = [];
    private bool armed;
    private GameKey? swapFor;
    private string? swapKey;

    /// <summary>The key waiting for the next key pressed, if any: meanwhile no button or focus hears the keys.</summary>
    public GameKey? Picking { get; private set; }

    protected override void OnStart()
    {
        settings = new PlayerSettings(World);
        foreach (var b in World.All<Button>())
            foreach (var op in b.onClick)
                if (op.operation == nameof(PickKey) && op.target == Object && op.intArgument is int i) keyButtons[i] = b;
    }

    // Every frame, so a change made elsewhere (F11, the pause overlay) shows too.
    protected override void OnFrame()
    {
        musicText.text = settings.MusicPercent + "%";
        effectsText.text = settings.EffectsPercent + "%";
        fullscreenText.text = settings.Fullscreen ? "ON" : "OFF";
        offsetText.text = settings.AudioOffsetMs.ToString("+0;-0;0", CultureInfo.InvariantCulture) + " ms";
        sharingButton.label = "PLAY DATA: " + World.Consent.Choice switch
        {
            ConsentChoice.Yes => "YES",
            ConsentChoice.No => "NO",
            _ => "NOT ASKED",
        };
        vsyncButton.label = settings.VSync ? "VSYNC ON" : "VSYNC OFF";
        capButton.label = settings.FrameCap == 0 ? "NO CAP" : $"CAP {settings.FrameCap}";
        fpsText.text = World.Ui.MeasuredFps > 0 ? $"{World.Ui.MeasuredFps} FPS" : "";
        if (Picking is not null)
        {
            // The click or key that picked it is not the key to bind.
            if (!armed) armed = true;
            else if (PressedKey() is { } key) Take(Picking, key);
        }
        // The action being bound keeps its "?" while SWAP is offered: the message then has room only for the key and who has it.
        var asked = Picking ?? swapFor;
        foreach (var (i, b) in keyButtons) b.label = asked == GameKeys.All[i] ? "?" : GameKeys.All[i].Label;
        swapButton.Object.Visible = swapFor is not null;
    }

    /// <summary>Waits for the key to bind to the table's key number <paramref name="index"/>.</summary>
    public void PickKey(int index)
    {
        if (index < 0 || index >= GameKeys.All.Count || !GameKeys.All[index].Editable) return;
        Picking = GameKeys.All[index];
        armed = false;
        swapFor = null;
        keysText.text = "PRESS A KEY TO " + Picking.Does + " (ESC: KEEP IT)";
        Focus(false);
    }

    /// <summary>Binds the key another action had, giving that action this one's old key.</summary>
    public void SwapKey()
    {
        if (swapFor is null || swapKey is null) return;
        PlayerKeys.Bind(World.Store, swapFor, swapKey, swap: true);
        keysText.text = $"{GameKey.Short(swapKey)}: {swapFor.Does}";
        swapFor = null;
    }

    public void DefaultKeys()
    {
        PlayerKeys.Defaults(World.Store);
        StopPicking();
        swapFor = null;
        keysText.text = "EVERY KEY AS IT CAME";
    }

    private void Take(GameKey action, string key)
    {
        StopPicking();
        if (key == Engine.Input.KeyboardInput.Escape)
        {
            keysText.text = "";
            return;
        }
        if (PlayerKeys.Refused(key) is { } why)
        {
            keysText.text = why;
            return;
        }
        if (PlayerKeys.TakenBy(key, action) is { } other)
        {
            (swapFor, swapKey) = (action, key);
            Progress.LocalBests.Show(World, keysText, $"{GameKey.Short(key)} IS TAKEN BY: {other.Does}");
            return;
        }
        PlayerKeys.Bind(World.Store, action, key, swap: false);
        keysText.text = $"{GameKey.Short(key)}: {action.Does}";
    }

    private void StopPicking()
    {
        Picking = null;
        Focus(true);
    }

    // A focus that moved or pressed on the key being bound would act on the panel instead.
    private void Focus(bool on)
    {
        if (World.FindComponent<KeyboardFocus>() is { } focus) focus.Enabled = on;
    }

    // A gamepad button first: the pad's south button also stands in for Enter, and is bound as itself.
    private string? PressedKey()
    {
        foreach (var name in Engine.Input.KeyboardInput.PadButtons)
            if (World.Keys.Pressed(name)) return name;
        foreach (var name in Engine.Input.KeyboardInput.Names)
            if (World.Keys.Pressed(name)) return name;
        return null;
    }

    public void MusicDown() => settings.MusicPercent -= PlayerSettings.VolumeStep;

    public void MusicUp() => settings.MusicPercent += PlayerSettings.VolumeStep;

    public void EffectsDown() => settings.EffectsPercent -= PlayerSettings.VolumeStep;

    public void EffectsUp() => settings.EffectsPercent += PlayerSettings.VolumeStep;

    public void ToggleFullscreen() => settings.Fullscreen = !settings.Fullscreen;

    public void ToggleVSync() => settings.VSync = !settings.VSync;

    /// <summary>The next frame cap: none, 60, 120, 144, then none again.</summary>
    public void NextFrameCap()
    {
        var caps = PlayerSettings.FrameCaps;
        settings.FrameCap = caps[(caps.ToList().IndexOf(settings.FrameCap) + 1) % caps.Count];
    }

    public void OffsetDown() => settings.AudioOffsetMs -= PlayerSettings.OffsetStep;

    public void OffsetUp() => settings.AudioOffsetMs += PlayerSettings.OffsetStep;
}
