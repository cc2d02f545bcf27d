using System.Numerics;
using Gatebreaker.Desktop.Window;

namespace Gatebreaker.Desktop.Cli;

/// <summary>Hears what a player does in the window, as it is handed to the world.</summary>
public interface IInputRecorder
{
    void Pointer(PointerOp op, Vector2 at);

    void Key(string key, bool down);

    /// <summary>A scene loaded from outside the game (the pause menu's MENU).</summary>
    void Scene(int index);

    void Window(bool shown);
}
