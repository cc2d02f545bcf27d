namespace Gatebreaker.Engine.Ui;

/// <summary>
/// A default key: by the engine's key names, the button it presses among the shown, interactable
/// buttons that name no keys of their own. Each mode keeps its own beside it. The keys are read
/// each time, so a key the player binds anew takes effect at once.
/// </summary>
public sealed record KeyBinding(Func<IReadOnlyList<string>> KeysNow, string Meaning, Func<IReadOnlyList<Button>, Button?> Find)
{
    public IReadOnlyList<string> Keys => KeysNow();

    /// <summary>The last of the buttons that binds the operation on press, click or release.</summary>
    public static Button? Binding(IReadOnlyList<Button> buttons, string operation) =>
        buttons.LastOrDefault(b => Binds(b, operation));

    public static bool Binds(Button b, string operation) =>
        b.onPress.Concat(b.onClick).Concat(b.onRelease).Any(op => op.operation == operation);
}
