/*
 * Turns pointer and key input into a bounded number and shows that number by moving anchors, for a
 * slider with its own range and for a scroll bar fixed to 0..1. Input ends in the value setter,
 * which clamps, stores, redraws and only then raises the change event, so handlers see finished
 * state. A press records where the handle was grabbed, and later drags subtract that offset before
 * converting the pointer to a fraction of the track. Anchors are written as fractions of the
 * parent, which is why pointers are measured in the parent's rectangle too.
 */
using System.Numerics;

namespace Tarn.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>Reads pointer positions in a widget's layout space.</summary>
internal static class PointerSpace
{
    /// <summary>The pointer in canvas units, with the scales above <paramref name="rt"/> undone.</summary>
    public static bool TryLocal(RectTransform rt, PointerEventData e, out Vector2 point)
    {
        // Without a canvas above the widget there is no conversion to make; drag code then leaves
        // the value alone.
        var canvas = rt.Node.GetComponentInParent<Canvas>();
        if (canvas == null) { point = default; return false; }
        point = rt.VisualToLayout(canvas.ScreenToCanvas(e.Position));
        return true;
    }
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging on its track (a
/// press on the handle keeps the handle's offset under the pointer) and by the arrow keys of
/// its axis while selected. The fill stretches to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    private float _minValue;
    private float _maxValue = 1;
    private float _value;
    private bool _wholeNumbers;
    /// <summary>
    /// Pointer minus handle centre at the last press, zero when the press missed the handle. It
    /// must survive until the drag ends, since each drag step subtracts it.
    /// </summary>
    private Vector2 _offset;

    /// <summary>Raised with the new value whenever it changes, unless set without notifying.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// Assigning either rectangle or the direction redraws nothing by itself; the change shows at
    /// the next UpdateVisuals.
    /// </summary>
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// The extra UpdateVisuals is needed because Set returns early on an unchanged value, yet the
    /// position still shifts: 5 in 0..10 sits at 0.5, but at 0.25 once the maximum is 20. Bounds
    /// apply one at a time, so raising the minimum to 10 while the maximum is still 1 clamps a
    /// value of 0 to 1 and raises the event.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // A range of nearly zero width reports 0 instead of dividing by it. Otherwise 5 in -10..10
        // gives 15 / 20 = 0.75.
        get => MathF.Abs(_maxValue - _minValue) < 1e-6f ? 0 : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0, 1);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float ClampValue(float v)
    {
        // NaN and infinities become the minimum, so they are never stored.
        if (!float.IsFinite(v)) v = _minValue;
        // Math.Clamp throws when its lower bound exceeds its upper one, so the bounds are sorted
        // first; a slider may therefore run from a high minimum to a low maximum.
        float lo = Math.Min(_minValue, _maxValue), hi = Math.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = ClampValue(input);
        // Comparing after clamping means pushing past an end raises no event, and a handler that
        // writes the same value back does not loop.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
    private int Axis => Horizontal ? 0 : 1;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Writes the field directly, so bringing the value into range on enabling raises no event.
        _value = ClampValue(_value);
        UpdateVisuals();
    }

    /// <summary>Moves the fill and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        // Along a Y-down axis the value grows upwards for BottomToTop, so positions are mirrored.
        float at = Reversed ? 1 - n : n;
        if (FillRect != null)
        {
            // Only the anchors along the slider's axis are replaced; the other axis keeps its
            // layout.
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            if (Axis == 0)
            {
                // RightToLeft at 0.3 gives at = 0.7, so the fill covers 0.7..1, growing from the
                // right edge.
                if (Reversed) { min.X = at; max.X = 1; } else { min.X = 0; max.X = at; }
            }
            else
            {
                if (Reversed) { min.Y = at; max.Y = 1; } else { min.Y = 0; max.Y = at; }
            }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            if (Axis == 0) { min.X = max.X = at; } else { min.Y = max.Y = at; }
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    /// <summary>
    /// The handle's parent comes first because the handle's anchors are fractions of it; the fill's
    /// parent and then the slider itself stand in when it is absent.
    /// </summary>
    private RectTransform ClickRect =>
        HandleRect?.Node.Parent?.GetComponent<RectTransform>() ?? FillRect?.Node.Parent?.GetComponent<RectTransform>() ?? RectTransform;

    public override void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        base.OnPointerDown(e);
        // Cleared on each press so that a track press does not inherit the offset of an earlier
        // grab.
        _offset = Vector2.Zero;
        if (HandleRect != null && PointerSpace.TryLocal(HandleRect, e, out var p) && HandleRect.Rect.Contains(p))
            _offset = p - HandleRect.Rect.Center;
        else UpdateDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData e)
    {
        var rt = ClickRect;
        if (!PointerSpace.TryLocal(rt, e, out var p)) return;
        var rect = rt.Rect;
        // With a 200-wide track, a grab 3 right of centre and the pointer at 53, t is 50 / 200 =
        // 0.25, or 0.75 for RightToLeft.
        p -= _offset;
        float size = Axis == 0 ? rect.Width : rect.Height;
        if (size <= 0) return;
        float t = Axis == 0 ? (p.X - rect.X) / size : (p.Y - rect.Y) / size;
        t = Math.Clamp(t, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public void OnMove(AxisEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // A tenth of the range per key press, or one unit for whole numbers, where a smaller step
        // could round back to the same value.
        float step = _wholeNumbers ? 1 : (_maxValue - _minValue) * 0.1f;
        // "Up" and "Right" grow the value unless the direction runs the other way.
        float sign = 0;
        if (Axis == 0 && e.MoveDir is MoveDirection.Left or MoveDirection.Right)
            sign = (e.MoveDir == MoveDirection.Right ? 1 : -1) * (Reversed ? -1 : 1);
        else if (Axis == 1 && e.MoveDir is MoveDirection.Up or MoveDirection.Down)
            sign = (e.MoveDir == MoveDirection.Up ? 1 : -1) * (Direction == SliderDirection.TopToBottom ? -1 : 1);
        // Moves across the axis leave the event unused.
        if (sign == 0) return;
        Value += sign * step;
        e.Use();
    }
}

/// <summary>A scroll bar: a handle whose place (0..1) and size (0..1 of the track) follow a scroll view.</summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private Vector2 _offset;

    public UIEvent<float> OnValueChanged { get; } = new();
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.BottomToTop;

    public float Value { get => _value; set => Set(value, true); }
    /// <summary>
    /// Resizing keeps the value and raises no event; only the handle is redrawn.
    /// </summary>
    public float Size { get => _size; set { _size = Math.Clamp(value, 0, 1); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        if (HandleRect == null) return;
        // The handle can travel only the part of the track it does not cover. With size 0.2 and
        // value 0.5 it starts at 0.5 * 0.8 = 0.4 and ends at 0.6; for BottomToTop, value 1 starts
        // at 0, the top.
        float movement = _value * (1 - _size);
        float start = Reversed ? 1 - _size - movement : movement;
        var min = HandleRect.AnchorMin;
        var max = HandleRect.AnchorMax;
        if (Axis == 0) { min.X = start; max.X = start + _size; }
        else { min.Y = start; max.Y = start + _size; }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }

    private RectTransform Track => HandleRect?.Node.Parent?.GetComponent<RectTransform>() ?? RectTransform;

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        base.OnPointerDown(e);
        _offset = Vector2.Zero;
        if (HandleRect != null && PointerSpace.TryLocal(HandleRect, e, out var p) && HandleRect.Rect.Contains(p))
            _offset = p - HandleRect.Rect.Center;
        else Follow(e);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        Follow(e);
    }

    private void Follow(PointerEventData e)
    {
        var track = Track;
        if (!PointerSpace.TryLocal(track, e, out var p)) return;
        var rect = track.Rect;
        float length = (Axis == 0 ? rect.Width : rect.Height) * (1 - _size);
        // A handle filling the track has nowhere to go, and dividing by its zero travel is
        // avoided.
        if (length <= 0) return;
        float handleHalf = (Axis == 0 ? rect.Width : rect.Height) * _size / 2;
        // Inverts UpdateVisuals by turning the handle's wanted centre into its leading edge. On a
        // track 100 long with size 0.2, a pointer at 30 gives 30 - 10 = 20, and 20 / 80 = 0.25, or
        // 0.75 when reversed.
        float pos = (Axis == 0 ? p.X - _offset.X - rect.X : p.Y - _offset.Y - rect.Y) - handleHalf;
        float t = Math.Clamp(pos / length, 0, 1);
        Value = Reversed ? 1 - t : t;
    }
}
