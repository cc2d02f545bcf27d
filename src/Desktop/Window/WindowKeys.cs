using Gatebreaker.Game.Ui;
using Raylib_cs;

namespace Gatebreaker.Desktop.Window;

/// <summary>The keys only the window takes, as raylib names them, read from the game's key table.</summary>
internal static class WindowKeys
{
    public static readonly KeyboardKey Pause = Of(GameKeys.Pause);
    public static readonly KeyboardKey Fullscreen = Of(GameKeys.Fullscreen);
    public static readonly KeyboardKey Screenshot = Of(GameKeys.Screenshot);
    public static readonly KeyboardKey Back = Of(GameKeys.Back);

    private static KeyboardKey Of(GameKey key) => Enum.Parse<KeyboardKey>(key.Keys[0], ignoreCase: true);
}
