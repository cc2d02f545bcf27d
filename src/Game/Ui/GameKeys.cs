using Gatebreaker.Engine.Input;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// Every key the game takes, in one table: the components, the scenes' buttons, the window and
/// the key bindings all read their keys from here, and the settings panel lists <see cref="All"/>.
/// </summary>
public static class GameKeys
{
    public static readonly GameKey SteerLeft = new("steer left", [KeyboardInput.Left, "A"]);
    public static readonly GameKey SteerRight = new("steer right", [KeyboardInput.Right, "D"]);
    public static readonly GameKey Run = new("run on the course", [KeyboardInput.Up, "W"]);
    public static readonly GameKey BackUp = new("back up on the course", [KeyboardInput.Down, "S"]);
    public static readonly GameKey Jump = new("jump on the course", [KeyboardInput.Space]);
    public static readonly GameKey Press = new("press the focused or main button", [KeyboardInput.Enter, KeyboardInput.Space]);
    public static readonly GameKey Focus = new("move the focus in menus", [KeyboardInput.Up, KeyboardInput.Down, KeyboardInput.Left, KeyboardInput.Right, KeyboardInput.Tab], "Arrows, Tab");
    public static readonly GameKey Buy = new("buy an upgrade (runner)", ["B"]);
    public static readonly GameKey Menu = new("to the menu (runner, game over)", ["M"]);
    public static readonly GameKey GiveUp = new("give up (runner)", ["G"]);
    public static readonly GameKey Pads = new("tap rhythm pads 1 to 9", ["1", "2", "3", "4", "5", "6", "7", "8", "9"], "1 - 9");
    public static readonly GameKey Pause = new("pause, or close a panel", [KeyboardInput.Escape]);
    public static readonly GameKey Back = new("back out of the pause menu", ["Backspace"]);
    public static readonly GameKey Fullscreen = new("fullscreen on and off", ["F11"]);
    public static readonly GameKey Screenshot = new("save a screenshot", ["F12"]);
    public static readonly GameKey PadSteer = new("steer, move the focus", [], "Pad stick, d-pad");
    public static readonly GameKey PadButtons = new("press, back out, pause", [], "Pad A, B, Start");

    /// <summary>The whole table, in the order the keys list shows it.</summary>
    public static readonly IReadOnlyList<GameKey> All =
    [
        SteerLeft, SteerRight, Run, BackUp, Jump, Buy, Menu, GiveUp, Pads,
        Focus, Press, Pause, Back, Fullscreen, Screenshot, PadSteer, PadButtons,
    ];
}
