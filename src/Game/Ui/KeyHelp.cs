namespace Gatebreaker.Game.Ui;

/// <summary>What the keys and the gamepad do, as both settings pages list them.</summary>
public static class KeyHelp
{
    public static readonly IReadOnlyList<(string Keys, string Does)> Lines =
    [
        ("Arrows, Tab", "move the focus in menus"),
        ("Enter, Space", "press the focused button, or the main one"),
        ("Left / Right, A / D", "steer the runner"),
        ("1 - 9", "tap the rhythm pads"),
        ("Esc, F11", "pause or close a panel, fullscreen"),
        ("Pad stick, d-pad", "steer, move the focus"),
        ("Pad A, B, Start", "press, back out, pause"),
    ];
}
