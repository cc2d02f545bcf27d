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

    /// <summary>A drawn frame played <paramref name="seconds"/>; what came before it was handed over before that frame.</summary>
    void FrameDrawn(float seconds);

    /// <summary>The view the world lays out in, when it is not the one last told.</summary>
    void View(System.Numerics.Vector2 size);

    /// <summary>Records every stored setting the window writes between two frames (its settings page, F11) until disposed.</summary>
    IDisposable WindowWrites();
}
