/*
 * Turns a left press on a row into either a click or a hold-to-move, reported through static
 * events. The pointer handlers only record the press and the hover; the container's Tick calls
 * this Tick for each row, and that is where the outcome is decided. While moving is set, the
 * container stops sliding the row towards its ordered place.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// One row of a container, holding the caller's object. Held down under the pointer for the
/// container's pop-up time it starts moving; released without moving it is a click.
/// </summary>
public sealed class ExpandableContentLayer : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public int contentId;
    /// <summary>0 is the top row.</summary>
    public int order;
    public ExpandableContainerLayer? container;
    public Node? content;
    public BoxCollider2D? collider;
    public float popuptime;
    public bool mouseOver;
    public bool moving;

    private bool _pressed;
    private System.Numerics.Vector2 _pressAt;

    public static event Action<ExpandableContentLayer, ExpandableContainerLayer>? OnContentClick;
    public static event Action<ExpandableContentLayer, ExpandableContainerLayer>? OnContentMove;
    public static event Action<ExpandableContentLayer, ExpandableContainerLayer>? OnContentRelase;

    /// <summary>
    /// Static events would keep their subscribers referenced, so the registered reset drops them.
    /// </summary>
    static ExpandableContentLayer() => ClientState.RegisterReset(() =>
    {
        OnContentClick = null;
        OnContentMove = null;
        OnContentRelase = null;
    });

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>The row's top from its container's top.</summary>
    public float Y
    {
        get => RectTransform.AnchoredPosition.Y;
        // Also zeroes X, so a row moved through this property only travels vertically.
        set => RectTransform.AnchoredPosition = new Vector2(0, value);
    }

    public void OnPointerEnter(PointerEventData e) => mouseOver = true;

    public void OnPointerExit(PointerEventData e) => mouseOver = false;

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _pressed = true;
        _pressAt = e.Position;
    }

    internal void Tick(float dt)
    {
        float full = container?.contentPopUpTime ?? 0.2f;
        var input = World.Input;
        // Polls the button instead of relying on a release event, so a release outside the row
        // still ends the press.
        if (_pressed && !input.GetButton(PointerButton.Left))
        {
            // The button came up (wherever the event system sent the release).
            _pressed = false;
            popuptime = full;
            // A started move ends in a release event even off the row; a click needs the pointer
            // over the row and within the drag threshold of the press point, compared as squares.
            if (moving)
            {
                moving = false;
                if (container != null) OnContentRelase?.Invoke(this, container);
            }
            else if (mouseOver && container != null
                && (input.PointerPosition - _pressAt).LengthSquared() < EventSystem.Of(World).DragThreshold * EventSystem.Of(World).DragThreshold)
            {
                OnContentClick?.Invoke(this, container);
            }
            return;
        }
        // Leaving the row before the move starts restarts the hold time; once moving, the pointer
        // may leave.
        if (!mouseOver && !moving) { popuptime = full; return; }
        if (_pressed && mouseOver && !moving)
        {
            // With a pop-up time of 0.2 and frames of 0.016 s, the move starts on the 13th tick.
            popuptime -= dt;
            if (popuptime <= 0)
            {
                popuptime = 0;
                moving = true;
                if (container != null) OnContentMove?.Invoke(this, container);
            }
        }
    }
}
