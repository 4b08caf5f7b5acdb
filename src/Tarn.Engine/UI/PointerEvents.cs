using System.Numerics;

namespace Tarn.Engine;

/// <summary>What the pointer hit: a UI element (with its canvas) or a world collider.</summary>
public readonly record struct RaycastResult(Node? Node, Canvas? Canvas, Collider2D? Collider, Vector2 WorldPosition)
{
    public bool IsValid => Node != null;
    public bool IsUI => Canvas != null;
}

/// <summary>Base of what the event system hands to handlers; a handler may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? system) { EventSystem = system; }
    public EventSystem? EventSystem { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    public Node? SelectedObject => EventSystem?.CurrentSelected;
}

/// <summary>What a pointer event carries. Positions are window pixels, origin top-left.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData() : base(null) { }
    public PointerEventData(EventSystem? system) : base(system) { }

    public Vector2 Position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public PointerButton Button { get; set; }
    /// <summary>Wheel movement in notches (positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>The node the event was sent to (the handler's node).</summary>
    public Node? Target { get; set; }
    /// <summary>The node the pointer is over (what was hit).</summary>
    public Node? PointerEnter { get; set; }
    /// <summary>The node that took the press, or none.</summary>
    public Node? PointerPress { get; set; }
    /// <summary>The node that was hit when the press began, whatever handled it.</summary>
    public Node? RawPointerPress { get; set; }
    public Node? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    public double ClickTime { get; set; }
    /// <summary>Every node that was sent an enter and not yet an exit, innermost first.</summary>
    public List<Node> Hovered { get; } = new();

    /// <summary>The pointer's place in the given canvas's units.</summary>
    public Vector2 CanvasPosition(Canvas canvas) => canvas.ScreenToCanvas(Position);
}

/// <summary>A keyboard movement for the selected element.</summary>
public enum MoveDirection { Left, Up, Right, Down, None }

public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? system) : base(system) { }
    public MoveDirection MoveDir { get; set; }
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
/// <summary>Called every frame on the selected element, before moves, submit and cancel; use the event to keep the keys.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData e); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData e); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData e); }

/// <summary>
/// A source of pointer events on a UI element or world collider. The event system raises
/// them; game code adds handlers.
/// </summary>
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public event Action<PointerEventData>? PointerEnter;
    public event Action<PointerEventData>? PointerExit;
    public event Action<PointerEventData>? PointerDown;
    public event Action<PointerEventData>? PointerUp;
    public event Action<PointerEventData>? PointerClick;
    public event Action<PointerEventData>? BeginDrag;
    public event Action<PointerEventData>? Drag;
    public event Action<PointerEventData>? EndDrag;
    public event Action<PointerEventData>? Scroll;

    /// <summary>Whether anything listens to dragging (the trigger then takes drags instead of a scroll view behind it).</summary>
    public bool HandlesDrag => BeginDrag != null || Drag != null || EndDrag != null;

    protected override void OnEnable() => UISystem.Get(World);

    public void RaiseEnter(PointerEventData e) => PointerEnter?.Invoke(e);
    public void RaiseExit(PointerEventData e) => PointerExit?.Invoke(e);
    public void RaiseDown(PointerEventData e) => PointerDown?.Invoke(e);
    public void RaiseUp(PointerEventData e) => PointerUp?.Invoke(e);
    public void RaiseClick(PointerEventData e) => PointerClick?.Invoke(e);

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e) => PointerEnter?.Invoke(e);
    void IPointerExitHandler.OnPointerExit(PointerEventData e) => PointerExit?.Invoke(e);
    void IPointerDownHandler.OnPointerDown(PointerEventData e) => PointerDown?.Invoke(e);
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => PointerUp?.Invoke(e);
    void IPointerClickHandler.OnPointerClick(PointerEventData e) => PointerClick?.Invoke(e);
    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => BeginDrag?.Invoke(e);
    void IDragHandler.OnDrag(PointerEventData e) => Drag?.Invoke(e);
    void IEndDragHandler.OnEndDrag(PointerEventData e) => EndDrag?.Invoke(e);
    void IScrollHandler.OnScroll(PointerEventData e) => Scroll?.Invoke(e);
}
