namespace Gatebreaker.Game.Props;

/// <summary>The way a swipe went.</summary>
public enum DraggedDirection
{
    Up = 0,
    Down = 1,
    Right = 2,
    Left = 3,
}
