using Gatebreaker.Engine.Input;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// Every key the game takes, in one table: the components, the scenes' buttons, the window and
/// the key bindings all read their keys from here, and the settings panel lists <see cref="All"/>.
/// The play keys are the player's to change (<see cref="PlayerKeys"/>); the menus' keys, the
/// pads' digits and the window's own keys stay as they are, so a way through the menus and out of
/// a panel is always there.
/// </summary>
public static class GameKeys
{
    public static readonly GameKey SteerLeft = new("steer left", [KeyboardInput.Left, "A"], name: "steerLeft");
    public static readonly GameKey SteerRight = new("steer right", [KeyboardInput.Right, "D"], name: "steerRight");
    public static readonly GameKey Run = new("run on the course", [KeyboardInput.Up, "W"], name: "run");
    public static readonly GameKey BackUp = new("back up on the course", [KeyboardInput.Down, "S"], name: "backUp");
    public static readonly GameKey Jump = new("jump on the course", [KeyboardInput.Space], name: "jump");
    public static readonly GameKey Press = new("press the focused or main button", [KeyboardInput.Enter, KeyboardInput.Space]);
    public static readonly GameKey Focus = new("move the focus in menus", [KeyboardInput.Up, KeyboardInput.Down, KeyboardInput.Left, KeyboardInput.Right, KeyboardInput.Tab], "Arrows, Tab");
    public static readonly GameKey Buy = new("buy an upgrade (runner)", ["B"], name: "buy");
    public static readonly GameKey Menu = new("to the menu (runner, game over)", ["M"], name: "menu");
    public static readonly GameKey GiveUp = new("give up (runner)", ["G"], name: "giveUp");
    public static readonly GameKey Pads = new("tap rhythm pads 1 to 9", ["1", "2", "3", "4", "5", "6", "7", "8", "9"], "1 - 9");
    public static readonly GameKey Pause = new("pause, or close a panel", [KeyboardInput.Escape]);
    public static readonly GameKey Back = new("back out of the pause menu", ["Backspace"]);
    public static readonly GameKey Fullscreen = new("fullscreen on and off", ["F11"]);
    public static readonly GameKey Screenshot = new("save a screenshot", ["F12"]);
    public static readonly GameKey PadSteer = new("steer, move the focus", [], "Pad stick, d-pad");
    public static readonly GameKey PadButtons = new("press, back out, pause", [], "Pad A, B, Start");
    // Its own key keeps WATCH REPLAY from being the button Enter or Space presses on a result.
    public static readonly GameKey WatchReplay = new("watch the run again (results)", ["R"]);

    /// <summary>The whole table, in the order the keys list shows it.</summary>
    public static readonly IReadOnlyList<GameKey> All =
    [
        SteerLeft, SteerRight, Run, BackUp, Jump, Buy, Menu, GiveUp, Pads,
        Focus, Press, Pause, Back, Fullscreen, Screenshot, PadSteer, PadButtons, WatchReplay,
    ];

    /// <summary>The keys the player may change, in the order the keys list shows them.</summary>
    public static readonly IReadOnlyList<GameKey> Editable = [.. All.Where(k => k.Editable)];
}
