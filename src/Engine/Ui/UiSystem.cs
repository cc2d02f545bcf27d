using System.Numerics;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Ui;

/// <summary>
/// Turns the frame's pointer input into button presses, releases and clicks, hovers, joystick
/// values and drags. Widgets are hit in <see cref="Widget.order"/>, higher on top; a press that
/// hits no widget goes to the scene object the main camera's ray through the press point finds.
/// </summary>
public sealed class UiSystem
{
    private readonly World world;
    private readonly List<(Widget Widget, int Index)> drawBuffer = [];
    private readonly List<Widget> drawOrder = [];
    private Vector2 viewSize = Widget.ReferenceView;
    private float textScale = 1;

    // The press being followed, from the frame of the press to the frame of its release.
    private bool pressing;
    private Vector2 pressAt;
    private Vector2 lastDragAt;
    private Button? pressedButton;
    private Joystick? activeJoystick;
    private Button? hoveredButton;

    internal UiSystem(World world)
    {
        this.world = world;
        Focus = new UiFocus(world, Call);
    }

    /// <summary>The keyboard focus of scenes that let the keys drive their buttons.</summary>
    public UiFocus Focus { get; }

    /// <summary>What the game asks of the window: fullscreen or not. The window follows it.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>How much larger than set the HUD's and panels' texts are drawn (the player's text size); 1 as set.</summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the text scale must be a positive number");
    }
    /// <summary>What the game asks of the window: frames held to the display's refresh (vsync) or not.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>What the game asks of the window: frames a second at most, 0 for no cap of its own.</summary>
    public int FrameCap { get; set; }

    /// <summary>The frames a second the window draws, as it measures them; 0 where nothing is drawn.</summary>
    public int MeasuredFps { get; set; }

    /// <summary>The size in pixels of the view the UI lays out in; the window sets it.</summary>
    public Vector2 ViewSize
    {
        get => viewSize;
        set
        {
            if (!(value.X >= 1 && value.Y >= 1) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the UI view size must be at least 1x1 pixels");
            viewSize = value;
        }
    }

    /// <summary>Lets every active <see cref="ILiveLook"/> set its look for the frame about to be drawn.</summary>
    public void BeforeDraw()
    {
        var looks = world.All<ILiveLook>();
        for (var i = 0; i < looks.Count; i++)
            if (looks[i] is Component { IsActiveAndEnabled: true } c) world.Invoke(c, nameof(ILiveLook.BeforeDraw), static c => ((ILiveLook)c).BeforeDraw());
    }

    /// <summary>The topmost shown widget under the pointer that takes the pointer; null over the scene.</summary>
    public Widget? Hovered { get; private set; }

    /// <summary>The object that gets the calls of the current drag: the one under the pointer at the press.</summary>
    public SceneObject? DragTarget { get; private set; }

    /// <summary>The topmost shown widget at a pixel that takes the pointer (<see cref="Widget.hitTarget"/>).</summary>
    public Widget? WidgetAt(Vector2 pixel)
    {
        var widgets = world.All<Widget>();
        Widget? top = null;
        for (var i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            // Among equal orders the later widget draws last, so it is the one on top.
            if (!w.hitTarget || top is not null && w.order < top.order) continue;
            if (w.IsShown && w.Contains(pixel, viewSize)) top = w;
        }
        return top;
    }

    /// <summary>
    /// The shown widgets in the order they are drawn: lowest <see cref="Widget.order"/> first, equal
    /// orders in creation order. The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<Widget> DrawOrder()
    {
        drawBuffer.Clear();
        var widgets = world.All<Widget>();
        for (var i = 0; i < widgets.Count; i++)
            if (widgets[i].IsShown) drawBuffer.Add((widgets[i], i));
        drawBuffer.Sort(static (a, b) => a.Widget.order != b.Widget.order ? a.Widget.order.CompareTo(b.Widget.order) : a.Index.CompareTo(b.Index));
        drawOrder.Clear();
        foreach (var (w, _) in drawBuffer) drawOrder.Add(w);
        return drawOrder;
    }

    /// <summary>
    /// Where a bot or a scripted input clicks to reach the object named <paramref name="objectName"/>:
    /// the centre of its shown widget (a button first), else the main camera's projection of a shown
    /// scene object of that name that has a look or a physics component. Null when there is none,
    /// when it is hidden, or when it is off the view.
    /// </summary>
    public Vector2? FindClickTarget(string objectName)
    {
        Widget? best = null;
        var widgets = world.All<Widget>();
        for (var i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w.Object.Name != objectName || !w.IsShown) continue;
            if (best is null || Rank(w).CompareTo(Rank(best)) >= 0) best = w;
        }
        if (best is not null) return best.ScreenCentre(viewSize);

        var camera = world.MainCamera;
        if (camera is null) return null;
        foreach (var o in world.AllObjects())
        {
            if (o.Name != objectName || !o.ActiveInHierarchy || o.RemovalQueued || !o.VisibleInHierarchy) continue;
            if (o.GetComponent<Widget>() is not null || o.Look is null && !HasPhysics(o)) continue;
            var s = camera.WorldToScreen(o.Position, viewSize);
            if (s.Z <= 0 || !(s.X >= 0 && s.Y >= 0 && s.X <= viewSize.X && s.Y <= viewSize.Y)) continue;
            return new Vector2(s.X, s.Y);
        }
        return null;
    }

    private static (int, int) Rank(Widget w) => (w is Button ? 1 : 0, w.order);

    private static bool HasPhysics(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c.GetType().Namespace == typeof(Physics.PhysicsWorld).Namespace) return true;
        return false;
    }

    // ---- the frame's events

    internal void ProcessEvents()
    {
        var pointer = world.Pointer;
        if (pointer.ReleaseBeforePress && pressing) Release(pointer.ReleasePosition);
        if (pointer.PressedThisFrame) Press(pointer.PressPosition);
        if (pressing && pointer.ReleasedThisFrame && !pointer.ReleaseBeforePress) Release(pointer.ReleasePosition);
        else if (pressing) Move(pointer.Position);
        Hover(pointer.Position);
        RestIdleJoysticks();
        Focus.Process(world.Keys, pointer.PressedThisFrame);
    }

    private void Press(Vector2 at)
    {
        if (pressing) Release(at);
        var hit = WidgetAt(at);
        if (hit is Button { interactable: false }) return;
        pressing = true;
        pressAt = lastDragAt = at;
        DragTarget = hit is null ? SceneObjectAt(at) : hit.Object;
        switch (hit)
        {
            case Button button:
                pressedButton = button;
                button.Pressed = true;
                Call(button, button.onPress);
                break;
            case Joystick joystick:
                activeJoystick = joystick;
                Follow(joystick, at);
                break;
        }
    }

    private void Move(Vector2 at)
    {
        if (activeJoystick is not null) Follow(activeJoystick, at);
        if (at != lastDragAt) Drag(at, end: false);
    }

    private void Release(Vector2 at)
    {
        if (at != lastDragAt) Drag(at, end: false);
        var button = pressedButton;
        if (button is not null)
        {
            // The click is decided by what lay under the release, before the release operations run.
            var clicked = button.interactable && WidgetAt(at) == button;
            button.Pressed = false;
            if (!button.Object.IsRemoved)
            {
                Call(button, button.onRelease);
                if (clicked)
                {
                    Call(button, button.onClick);
                    world.Invoke(button, nameof(Button.Clicked), static b => ((Button)b).RaiseClicked());
                }
            }
        }
        Drag(at, end: true);
        if (activeJoystick is not null) Rest(activeJoystick);
        pressing = false;
        pressedButton = null;
        activeJoystick = null;
        DragTarget = null;
    }

    private void Hover(Vector2 at)
    {
        Hovered = WidgetAt(at);
        var button = Hovered as Button;
        if (button == hoveredButton) return;
        if (hoveredButton is not null) hoveredButton.Hovered = false;
        if (button is not null) button.Hovered = true;
        hoveredButton = button;
        if (button is { interactable: true }) Call(button, button.onHover);
    }

    private void Call(Button button, List<BoundOperation> operations)
    {
        // An operation may edit the list (or load a scene); the press calls what was bound at the press.
        foreach (var op in operations.ToArray())
        {
            world.Trace.Emit("button", TraceBus.F("object", button.Object.Name), TraceBus.F("operation", op.operation));
            op.Invoke(world, button);
        }
    }

    // ---- drags

    private SceneObject? SceneObjectAt(Vector2 at)
    {
        var camera = world.MainCamera;
        if (camera is null) return null;
        var (origin, direction) = camera.ScreenPointToRay(at, viewSize);
        if (!world.Physics.Raycast(origin, direction, camera.far, out var hit)) return null;
        return hit.Object is { IsRemoved: false, VisibleInHierarchy: true } o ? o : null;
    }

    private void Drag(Vector2 at, bool end)
    {
        var drag = new PointerDrag(pressAt, at, at - lastDragAt);
        lastDragAt = at;
        var target = DragTarget;
        if (target is null || target.IsRemoved) return;
        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not IDragHandler || !components[i].IsActiveAndEnabled) continue;
            if (end) world.Invoke(components[i], nameof(IDragHandler.OnDragEnd), c => ((IDragHandler)c).OnDragEnd(drag));
            else world.Invoke(components[i], nameof(IDragHandler.OnDrag), c => ((IDragHandler)c).OnDrag(drag));
        }
    }

    // ---- joysticks

    /// <summary>The offset from the centre over half the size, y up, inside the unit circle; then dead zone and snapping.</summary>
    private void Follow(Joystick joystick, Vector2 at)
    {
        if (!joystick.IsShown)
        {
            Rest(joystick);
            activeJoystick = null;
            return;
        }
        var (min, size) = joystick.ScreenRect(viewSize);
        var half = size / 2;
        if (half.X <= 0 || half.Y <= 0)
        {
            Rest(joystick);
            return;
        }
        var centre = min + half;
        var value = new Vector2((at.X - centre.X) / half.X, (centre.Y - at.Y) / half.Y);
        var length = value.Length();
        if (length > 1) value /= length;
        if (length < joystick.deadZone) value = Vector2.Zero;
        joystick.Horizontal = joystick.snapX ? Snap(value.X) : value.X;
        joystick.Vertical = joystick.snapY ? Snap(value.Y) : value.Y;
    }

    private static float Snap(float v) => v >= 0.5f ? 1 : v <= -0.5f ? -1 : 0;

    private static void Rest(Joystick joystick) => joystick.Horizontal = joystick.Vertical = 0;

    private void RestIdleJoysticks()
    {
        var joysticks = world.All<Joystick>();
        for (var i = 0; i < joysticks.Count; i++)
            if (joysticks[i] != activeJoystick) Rest(joysticks[i]);
    }
}
