using System.Numerics;

namespace Tarn.Engine;

/// <summary>What a pointer event carries.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; init; }
    public PointerButton Button { get; init; }
    public Node? Target { get; init; }
}

/// <summary>
/// A source of pointer events on a UI element or world collider. The event system raises
/// them; game code adds handlers.
/// </summary>
public sealed class EventTrigger : Behaviour
{
    public event Action<PointerEventData>? PointerEnter;
    public event Action<PointerEventData>? PointerExit;
    public event Action<PointerEventData>? PointerDown;
    public event Action<PointerEventData>? PointerUp;
    public event Action<PointerEventData>? PointerClick;

    public void RaiseEnter(PointerEventData e) => PointerEnter?.Invoke(e);
    public void RaiseExit(PointerEventData e) => PointerExit?.Invoke(e);
    public void RaiseDown(PointerEventData e) => PointerDown?.Invoke(e);
    public void RaiseUp(PointerEventData e) => PointerUp?.Invoke(e);
    public void RaiseClick(PointerEventData e) => PointerClick?.Invoke(e);
}
