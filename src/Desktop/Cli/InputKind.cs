namespace Gatebreaker.Desktop.Cli;

/// <summary>
/// What a line of an input script does. A recorded window session also holds the pause menu's
/// scene loads and the window being hidden and shown again, so that it replays whole.
/// </summary>
public enum InputKind { Click, PointerDown, PointerUp, PointerMove, Key, LoadScene, Window }
