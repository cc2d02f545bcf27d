namespace Gatebreaker.Engine.Ui;

/// <summary>
/// A component whose look follows a clock finer than the game's frames (the music's): the window
/// calls it before it draws each of its frames, which at a display rate above the game's come
/// between two of them too. It changes looks only (sizes, colours, texts), never game state, and
/// reads the time it draws at from <see cref="Timing.GameTime.HostNow"/>.
/// </summary>
public interface ILiveLook
{
    void BeforeDraw();
}
