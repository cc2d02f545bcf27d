namespace Gatebreaker.Desktop.Window;

/// <summary>What a key or a gamepad button means to the window's own overlays.</summary>
internal enum MenuKey { Up, Down, Left, Right, Next, Press, Back }
