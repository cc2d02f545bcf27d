using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Runner;

namespace Gatebreaker.Game.Ui;

/// <summary>The panels' default key: Enter or Space presses the main button of the panel shown.</summary>
public static class PanelKeys
{
    public static readonly KeyBinding MainButton = new(() => GameKeys.Press.Keys,
        "the main button of the panel shown", Main);

    // A way back to the menu is never the main button: Enter or Space (the course's jump) must not leave by accident.
    private static bool LeavesTheScene(Button b) => KeyBinding.Binds(b, nameof(Mudarscene.LoadScene));

    /// <summary>The topmost clickable button, the biggest among equals: the one a player would hit.</summary>
    private static Button? Main(IReadOnlyList<Button> buttons) =>
        buttons.Where(b => b.onClick.Count > 0 && !RunnerKeys.IsSteering(b) && !LeavesTheScene(b))
            .OrderByDescending(b => b.order).ThenByDescending(b => b.size.X * b.size.Y).FirstOrDefault();
}
