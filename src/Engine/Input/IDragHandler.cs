namespace Gatebreaker.Engine.Input;

/// <summary>
/// A component that is told about drags that begin on its object: on a widget of that object, or
/// on the object itself as the main camera's ray through the press point finds it.
/// </summary>
public interface IDragHandler
{
    /// <summary>Every frame the pointer moves while held after a press on this object.</summary>
    void OnDrag(PointerDrag drag);

    /// <summary>At the release, wherever the pointer is then.</summary>
    void OnDragEnd(PointerDrag drag);
}
