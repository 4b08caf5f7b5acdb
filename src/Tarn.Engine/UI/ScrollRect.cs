/*
 * Moves a content rectangle behind a viewport, and declares two marker behaviours for clipping
 * that hold no clipping logic themselves. Drag, wheel, scrollbar and normalized-position input all
 * end in a write to the content's AnchoredPosition. AfterLayout then runs the time-based part: it
 * applies springs and inertia, samples velocity during a drag, and reports changes to the
 * scrollbars and OnValueChanged. These steps share the cached view and content bounds, which
 * UpdateBounds must refresh before CalculateOffset or any normalized arithmetic reads them.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>Clips its subtree's drawing and pointer hits to its rectangle.</summary>
public sealed class RectMask2D : Behaviour { }

/// <summary>Clips its subtree to its rectangle; its own graphic is drawn only with <see cref="ShowMaskGraphic"/>.</summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>
/// CalculateOffset returns no correction for Unrestricted. Clamped applies the whole correction at
/// once, while Elastic gives part of it back during a drag and lets AfterLayout spring the rest.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls a content rectangle inside a viewport: by dragging, by the wheel, and on its own
/// with <see cref="Velocity"/> (content movement in canvas units per second; +Y moves the
/// content down, towards showing its top) that decays with <see cref="DecelerationRate"/>
/// per second and stops below one unit per second. Elastic movement lets the content go past
/// its ends while dragged and springs it back in about <see cref="Elasticity"/> seconds.
/// Normalized positions run 0..1: horizontally 0 is the left end, vertically 0 is the bottom
/// end and 1 the top.
/// </summary>
public sealed class ScrollRect : Behaviour,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Both bounds are caches that go stale when layout or other code moves either rectangle, so
    /// entry points call UpdateBounds before using them.
    /// </summary>
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by OnScroll and cleared at the end of AfterLayout, so that one pass uses a softer spring
    /// after a wheel step.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// Pointer position in the view's local space and content position when the drag began. OnDrag
    /// works from this pair, so rounding does not build up over many moves.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// The state last reported by AfterLayout. It serves both to detect changes and to measure drag
    /// speed; clearing _hasPrev forces a new report.
    /// </summary>
    private Vector2 _prevPosition;
    private Rect _prevViewBounds, _prevContentBounds;
    private bool _hasPrev;
    private Scrollbar? _horizontalBar, _verticalBar;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; this node's rectangle when none is given.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Raised with the normalized position whenever the content or the view moved or resized.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        // The old bar is unsubscribed first so that it can no longer move this content. Clearing
        // _hasPrev makes the next AfterLayout give the new bar its size and value even if nothing
        // has moved.
        set { _horizontalBar?.OnValueChanged.RemoveListener(SetHorizontalFromBar); _horizontalBar = value; _horizontalBar?.OnValueChanged.AddListener(SetHorizontalFromBar); _hasPrev = false; }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set { _verticalBar?.OnValueChanged.RemoveListener(SetVerticalFromBar); _verticalBar = value; _verticalBar?.OnValueChanged.AddListener(SetVerticalFromBar); _hasPrev = false; }
    }

    private void SetHorizontalFromBar(float v) => HorizontalNormalizedPosition = v;
    private void SetVerticalFromBar(float v) => VerticalNormalizedPosition = v;

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>
    /// Reading this can change the node: with no Viewport and no RectTransform present, one is
    /// added.
    /// </summary>
    public RectTransform ViewRect => Viewport ?? Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    protected override void OnEnable() => UISystem.Get(World).AddScrollRect(this);

    /// <summary>
    /// Drops the drag and the velocity, so re-enabling starts at rest; a drag in progress needs a
    /// new OnBeginDrag to continue.
    /// </summary>
    protected override void OnDisable()
    {
        UISystem.Find(Node.World)?.RemoveScrollRect(this);
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- bounds --------------------------------------------------------------------

    private void UpdateBounds()
    {
        _viewBounds = ViewRect.Rect;
        if (Content == null) { _contentBounds = default; return; }
        var c = Content.Rect;
        // Content smaller than the view acts as if it filled the view around its pivot.
        var size = c.Size;
        var center = c.Center;
        var excess = _viewBounds.Size - size;
        // Example: a view 0..100 and content 0..40 with pivot 0 give an excess of 60. The centre
        // moves from 20 to 50 and the width becomes 100, so the bounds are 0..100 and the
        // content's left edge counts as aligned.
        if (excess.X > 0) { center.X -= excess.X * (Content.Pivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (Content.Pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>
    /// Returns the correction that closes any gap between the view's edges and the content after it
    /// moves by delta. With a view 0..100 and content 0..300, a delta of +20 leaves a gap on the
    /// left and gives -20. UpdateBounds makes the content at least as large as the view, so the two
    /// ends of an axis cannot both show a gap.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.X) offset.X = _viewBounds.X - min.X;
            else if (max.X < _viewBounds.Right) offset.X = _viewBounds.Right - max.X;
        }
        if (Vertical)
        {
            if (min.Y > _viewBounds.Y) offset.Y = _viewBounds.Y - min.Y;
            else if (max.Y < _viewBounds.Bottom) offset.Y = _viewBounds.Bottom - max.Y;
        }
        return offset;
    }

    /// <summary>
    /// Axes that are switched off keep their current coordinate, so callers may pass a full
    /// position without checking the flags. Bounds are refreshed only when the content really
    /// moves.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        Content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---- normalized position -------------------------------------------------------

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            float hidden = _contentBounds.Width - _viewBounds.Width;
            // Nothing is hidden here, so dividing would be meaningless; the result only tells
            // which side the content lies on. A null Content also lands here, because its bounds
            // are empty.
            if (hidden <= 0.001f) return _viewBounds.X > _contentBounds.X ? 1 : 0;
            return (_viewBounds.X - _contentBounds.X) / hidden;
        }
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            float hidden = _contentBounds.Height - _viewBounds.Height;
            if (hidden <= 0.001f) return _contentBounds.Bottom > _viewBounds.Bottom + 0.001f ? 1 : 0;
            // Measured from the bottom edges because 0 is the bottom end. Content 300 high in a
            // view of 100 hides 200; if its bottom lies 50 past the view's, the result is 0.25.
            return (_contentBounds.Bottom - _viewBounds.Bottom) / hidden;
        }
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// Clamps the value to 0..1, then shifts the content by the distance between its wanted and
    /// present edge. With 200 hidden, a vertical value of 1 puts the content's bottom 200 below the
    /// view's, which aligns the tops. It writes the position directly, so it also works on an axis
    /// whose Horizontal or Vertical flag is off.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        value = Math.Clamp(value, 0, 1);
        var pos = Content.AnchoredPosition;
        if (axis == 0)
        {
            float hidden = _contentBounds.Width - _viewBounds.Width;
            float desiredLeft = _viewBounds.X - value * hidden;
            pos.X += desiredLeft - _contentBounds.X;
        }
        else
        {
            float hidden = _contentBounds.Height - _viewBounds.Height;
            float desiredBottom = _viewBounds.Bottom + value * hidden;
            pos.Y += desiredBottom - _contentBounds.Bottom;
        }
        // Moves of 0.01 units or less are ignored, which also leaves the velocity alone. A real
        // move stops inertia on this axis only, so the content does not drift from the requested
        // place.
        if (MathF.Abs(pos.X - Content.AnchoredPosition.X) > 0.01f || MathF.Abs(pos.Y - Content.AnchoredPosition.Y) > 0.01f)
        {
            Content.AnchoredPosition = pos;
            _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
            UpdateBounds();
        }
    }

    // ---- pointer -------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        // Stops coasting content as soon as this event arrives, even if no drag follows.
        _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null) return;
        if (!PointerSpace.TryLocal(ViewRect, e, out _pointerStart)) return;
        UpdateBounds();
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null) return;
        if (!PointerSpace.TryLocal(ViewRect, e, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        // The offset is the correction back into range at the proposed position. Adding it clamps
        // the content, and elastic movement then subtracts a damped share so the content follows
        // the pointer past its end with growing resistance.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        if (Vertical && !Horizontal)
        {
            // With a single scroll axis, the stronger wheel component drives it, so a sideways
            // wheel can still scroll a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        // A notch away from the user moves the content down (or right): back towards its start.
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected here. Elastic content may overshoot, and AfterLayout brings it
        // back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        _scrolling = true;
        e.Use();
    }

    /// <summary>
    /// Compresses an overshoot so that it approaches, but does not reach, the view size. Pulling
    /// 100 units past the end of a 100-unit view shows about 35.5 units; the sign of the input is
    /// kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / Math.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretching);

    // ---- after layout --------------------------------------------------------------

    /// <summary>Moves the content with its velocity and springs, after the layout of the frame.</summary>
    internal void AfterLayout(float dt)
    {
        if (Content == null) return;
        UpdateBounds();
        // A zero delta measures how far the content is out of range right now.
        var offset = CalculateOffset(Vector2.Zero);
        if (!Horizontal) _velocity.X = 0;
        if (!Vertical) _velocity.Y = 0;
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    float smooth = _scrolling ? Elasticity * 3 : Elasticity;
                    // The spring takes over from inertia on an axis that is out of range. The
                    // lower limit on the time keeps SmoothDamp from dividing by zero when
                    // Elasticity is 0.
                    p = SmoothDamp(p, p + off, ref v, Math.Max(1e-4f, smooth), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to the power dt makes the decay independent of frame rate:
                    // at 0.135, a speed of 1000 falls to about 367 after half a second and 135
                    // after one.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { _velocity.X = v; position.X = p; } else { _velocity.Y = v; position.Y = p; }
            }
            if (MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var now = Content.AnchoredPosition;
            var fresh = (now - _prevPosition) / dt;
            // Blends in the speed since the last report, so release carries on the recent motion
            // rather than one noisy frame. At dt 0.016 the new sample weighs 0.16, and from 0.1
            // seconds up it replaces the old value. Holding still lets the velocity fade.
            _velocity = Vector2.Lerp(_velocity, fresh, Math.Min(1, dt * 10));
        }

        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            OnValueChanged.Invoke(NormalizedPosition);
            _hasPrev = true;
            // Stored after the listeners have run, so a move made by a listener becomes part of
            // the snapshot and does not by itself raise the event again next time.
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = Content.AnchoredPosition;
        }
        _scrolling = false;
    }

    private void UpdateScrollbars()
    {
        if (_horizontalBar != null)
        {
            // The handle size is the visible fraction: a view of 100 over content of 400 gives
            // 0.25. The value is set without notifying, since a notification would come back
            // through SetHorizontalFromBar and move the content.
            _horizontalBar.Size = _contentBounds.Width > 0 ? Math.Clamp(_viewBounds.Width / _contentBounds.Width, 0, 1) : 1;
            _horizontalBar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_verticalBar != null)
        {
            _verticalBar.Size = _contentBounds.Height > 0 ? Math.Clamp(_viewBounds.Height / _contentBounds.Height, 0, 1) : 1;
            _verticalBar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>A critically damped spring towards a target (the usual game smoothing).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step has passed the target from either side. The position then snaps to
        // the target and the velocity becomes zero, which prevents oscillation.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
