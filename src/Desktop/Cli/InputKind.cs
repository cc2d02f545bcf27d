namespace Gatebreaker.Desktop.Cli;

/// <summary>
/// What a line of an input script does. A recorded window session also holds the pause menu's
/// scene loads, the window being hidden and shown again, the view's size, the settings the window
/// wrote between two frames (its pause overlay's settings page, F11) and each drawn frame's own
/// step, so that it replays whole and frame for frame.
/// </summary>
public enum InputKind { Click, PointerDown, PointerUp, PointerMove, Key, LoadScene, Window, Step, View, Setting }
