using System.Numerics;

namespace Gatebreaker.Engine.Input;

/// <summary>
/// A drag of the primary pointer, in pixels of the view from its top left corner: where the press
/// began, where the pointer is now, and how far it moved this frame.
/// </summary>
public readonly record struct PointerDrag(Vector2 PressPosition, Vector2 Position, Vector2 Delta);
