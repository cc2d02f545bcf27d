using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Ui;

/// <summary>Says under a level button why it is locked, and that it is open once it is.</summary>
public sealed class LockCaption : Component
{
    public Button button = null!;
    public string lockedText = "";
    public string openText = "";
    private TextLabel text = null!;

    protected override void OnStart() => text = GetComponent<TextLabel>()!;

    protected override void OnFrame() => text.text = button.interactable ? openText : lockedText;
}
