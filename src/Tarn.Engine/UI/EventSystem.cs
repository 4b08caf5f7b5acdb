/*
 * Drives pointer and keyboard events for one world from the input state that Process reads.
 * Process first updates the selected element, then makes a single ray-cast and feeds its result to
 * the press, hover, drag and wheel steps, and last sends keys to the selection unless the update
 * was marked used. Each button's PointerEventData carries press and drag state from one step to
 * the next, so a release is judged against what its press stored. GetEventHandler picks the
 * receiving node by walking up from the hit, and Execute then calls the handlers on that one node.
 * The lists held in fields are refilled on each use, so their contents mean nothing between calls.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Turns the frame's input into UI events. The pointer is ray-cast into the UI first
/// (canvases by sort order, then tree order, the later on top; inside a canvas the last drawn
/// first), honouring canvas groups that do not block, graphics that are no ray-cast target
/// and masks; when no UI element is hit, into the world's colliders through the main camera,
/// the highest sorting first. The hit node and its ancestors receive enter and exit, down,
/// up, click (release over the pressed element), drag (after the pointer moved
/// <see cref="DragThreshold"/> pixels; a drag that another element takes cancels the click)
/// and wheel events; the selected element receives the keyboard: an update each frame, then
/// arrow moves, Return as submit and Escape as cancel.
/// </summary>
public sealed class EventSystem
{
    /// <summary>
    /// Longest gap in seconds between two presses of the same element that still raises the click
    /// count; it is compared with unscaled time, so time scaling does not affect it.
    /// </summary>
    private const double MultiClickSeconds = 0.3;
    /// <summary>
    /// Seconds an arrow key must be held before its move repeats; RepeatRate is the spacing of the
    /// repeats after that.
    /// </summary>
    private const float RepeatDelay = 0.5f;
    private const float RepeatRate = 0.1f;

    private readonly World _world;
    private readonly UISystem _ui;
    private readonly PointerEventData[] _buttons = new PointerEventData[3];
    private readonly PointerEventData _hover;
    /// <summary>
    /// One object shared by the select, deselect, update, submit and cancel calls. It is reset
    /// before each of them, so a handler that keeps a reference will see later events overwrite it.
    /// </summary>
    private readonly BaseEventData _baseData;
    private readonly AxisEventData _axisData;
    private readonly List<Canvas> _sorted = new();
    /// <summary>
    /// Shared by both Execute overloads and overwritten by nested calls, so it must not be read
    /// once a handler has started running.
    /// </summary>
    private readonly List<Component> _scratch = new();
    private readonly List<Node> _chain = new();
    private readonly Comparison<Canvas> _canvasOrder;
    /// <summary>
    /// Frame for which _over was worked out; a differing frame number makes IsPointerOverUI cast
    /// again.
    /// </summary>
    private int _overStamp = -1;
    private bool _over;
    private bool _selectionGuard;
    /// <summary>
    /// Arrow direction seen at the last key step, with the time it has been held and the held time
    /// at which the next repeat is due.
    /// </summary>
    private MoveDirection _heldMove = MoveDirection.None;
    private float _heldFor;
    private float _nextRepeat;

    internal EventSystem(World world, UISystem ui)
    {
        _world = world;
        _ui = ui;
        // The array index doubles as the PointerButton value, which lets PointerData and
        // _lastPress index by a plain cast.
        for (int i = 0; i < _buttons.Length; i++) _buttons[i] = new PointerEventData(this) { Button = (PointerButton)i };
        // Hover and wheel share the left button's data, so PointerEnter and Hovered are kept up to
        // date on that object only.
        _hover = _buttons[0];
        _baseData = new BaseEventData(this);
        _axisData = new AxisEventData(this);
        _canvasOrder = CompareCanvases;
        // Built once and kept, so hover changes and the per-frame update allocate no new delegate.
        _enter = h => h.OnPointerEnter(_hover);
        _exit = h => h.OnPointerExit(_hover);
        _updateSelected = h => h.OnUpdateSelected(_baseData);
    }

    private readonly Action<IPointerEnterHandler> _enter;
    private readonly Action<IPointerExitHandler> _exit;
    private readonly Action<IUpdateSelectedHandler> _updateSelected;

    /// <summary>The event system of a world (created with its UI step).</summary>
    public static EventSystem Of(World world) => UISystem.Get(world).Events;

    /// <summary>Pixels the pointer must travel with a button down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>The element that has the keyboard, or none.</summary>
    public Node? CurrentSelected { get; private set; }

    /// <summary>What the pointer was over at the last event step.</summary>
    public RaycastResult LastHit { get; private set; }

    /// <summary>The pointer's state for a button (enter target, press, drag).</summary>
    public PointerEventData PointerData(PointerButton button) => _buttons[(int)button];

    /// <summary>Whether a UI element (a ray-cast target) lies under the pointer now.</summary>
    public bool IsPointerOverUI
    {
        // At most one cast is made per frame here. A query before Process in a frame casts by
        // itself; Process then stores its own answer under the same frame number, and later
        // queries reuse that even if elements have moved since.
        get
        {
            int frame = _world.Time.FrameCount;
            if (_overStamp != frame)
            {
                _overStamp = frame;
                _over = _world.Input.PointerPresent && RaycastUI(_world.Input.PointerPosition).IsValid;
            }
            return _over;
        }
    }

    // ---- selection -----------------------------------------------------------------

    /// <summary>Gives the keyboard to <paramref name="node"/> (none clears it): deselect to the old, select to the new.</summary>
    public void SetSelected(Node? node)
    {
        // A SetSelected call made from inside OnSelect or OnDeselect is dropped, which keeps two
        // handlers from passing the selection back and forth without end.
        if (_selectionGuard) return;
        if (ReferenceEquals(node, CurrentSelected)) return;
        _selectionGuard = true;
        try
        {
            var old = CurrentSelected;
            // Changed before either handler runs, so OnDeselect already sees the new element as
            // CurrentSelected.
            CurrentSelected = node;
            _baseData.Reset();
            // A destroyed element is not told; an inactive one is filtered out by Execute.
            if (old != null && old.IsAlive) Execute<IDeselectHandler>(old, h => h.OnDeselect(_baseData));
            _baseData.Reset();
            if (node != null) Execute<ISelectHandler>(node, h => h.OnSelect(_baseData));
        }
        finally { _selectionGuard = false; }
    }

    // ---- the frame -----------------------------------------------------------------

    internal void Process()
    {
        var input = _world.Input;
        // A selection that was destroyed or deactivated is dropped without an OnDeselect call,
        // before anything below can send to it.
        if (CurrentSelected != null && (!CurrentSelected.IsAlive || !CurrentSelected.ActiveInHierarchy)) CurrentSelected = null;

        // Runs before the ray-cast, so changes the selected element makes to the tree are already
        // in place when the hit is found.
        bool usedBySelected = SendUpdateToSelected();

        var hit = input.PointerPresent ? Raycast(input.PointerPosition) : default;
        LastHit = hit;
        _overStamp = _world.Time.FrameCount;
        // A hit on a world collider leaves this false, although LastHit holds it.
        _over = hit.IsUI;

        // All three buttons get the same hit for the frame. Press and drag fields are left alone
        // here, since they must last from press to release.
        for (int b = 0; b < _buttons.Length; b++)
        {
            var e = _buttons[b];
            e.Position = input.PointerPosition;
            e.Delta = input.PointerDelta;
            e.PointerCurrentRaycast = hit;
            e.ScrollDelta = Vector2.Zero;
            e.Reset();
        }

        // Left button: press, then hover, then drag; the other buttons: press and drag.
        ProcessPress(_buttons[0], hit);
        ProcessHover(hit.Node);
        ProcessDrag(_buttons[0]);
        for (int b = 1; b < _buttons.Length; b++)
        {
            ProcessPress(_buttons[b], hit);
            ProcessDrag(_buttons[b]);
        }

        // The wheel goes to the nearest scroll handler at or above the hit, so turning it over an
        // item in a list reaches the list. World hits take part too, as only the node matters.
        if (input.Wheel != 0 && hit.Node != null)
        {
            var e = _hover;
            e.ScrollDelta = new Vector2(0, input.Wheel);
            var handler = GetEventHandler<IScrollHandler>(hit.Node);
            if (handler != null) Execute<IScrollHandler>(handler, h => h.OnScroll(e), e);
        }

        // An element that marked its update as used keeps the keys to itself: no move, submit or
        // cancel follows in that frame, and the repeat timer stands still.
        if (!usedBySelected) SendKeysToSelected();
    }

    private bool SendUpdateToSelected()
    {
        // Nothing selected counts as not used, so the key step still runs and keeps its timer
        // going.
        if (CurrentSelected == null) return false;
        _baseData.Reset();
        Execute<IUpdateSelectedHandler>(CurrentSelected, _updateSelected);
        return _baseData.Used;
    }

    private void SendKeysToSelected()
    {
        var input = _world.Input;
        var move = MoveDirection.None;
        // One direction per frame: with several arrows held, the first in the order left, right,
        // up, down wins.
        if (input.GetKey(Key.Left)) move = MoveDirection.Left;
        else if (input.GetKey(Key.Right)) move = MoveDirection.Right;
        else if (input.GetKey(Key.Up)) move = MoveDirection.Up;
        else if (input.GetKey(Key.Down)) move = MoveDirection.Down;

        bool fire = false;
        // A new direction fires at once and starts the delay again; letting go stores None, which
        // arms the next press. Holding an arrow from time 0 fires at 0, then at about 0.5, 0.6 and
        // 0.7 seconds.
        if (move != _heldMove)
        {
            _heldMove = move;
            _heldFor = 0;
            _nextRepeat = RepeatDelay;
            fire = move != MoveDirection.None;
        }
        else if (move != MoveDirection.None)
        {
            _heldFor += _world.Time.UnscaledDeltaTime;
            // Fires at most once per frame. The due time advances by a fixed step rather than from
            // the current time, so after a slow frame the overdue repeats follow on the next
            // frames.
            if (_heldFor >= _nextRepeat) { fire = true; _nextRepeat += RepeatRate; }
        }

        // Checked only after the timing above, so an arrow already held when an element becomes
        // selected is not taken for a fresh press.
        var selected = CurrentSelected;
        if (selected == null) return;
        if (fire)
        {
            _axisData.Reset();
            _axisData.MoveDir = move;
            Execute<IMoveHandler>(selected, h => h.OnMove(_axisData));
        }
        if (input.GetKeyDown(Key.Return))
        {
            _baseData.Reset();
            Execute<ISubmitHandler>(selected, h => h.OnSubmit(_baseData));
        }
        // Reads CurrentSelected again because a move or submit handler may have changed or cleared
        // the selection; cancel goes to whichever element holds it now.
        if (input.GetKeyDown(Key.Escape) && CurrentSelected != null)
        {
            _baseData.Reset();
            Execute<ICancelHandler>(CurrentSelected, h => h.OnCancel(_baseData));
        }
    }

    /// <summary>
    /// Handles the press and the release of one button, both of which can happen in the same call.
    /// The press stores its targets in the event data, and the release compares them with what lies
    /// under the pointer now.
    /// </summary>
    private void ProcessPress(PointerEventData e, RaycastResult hit)
    {
        var input = _world.Input;
        var current = hit.Node;
        if (input.GetButtonDown(e.Button))
        {
            e.EligibleForClick = true;
            // With no movement on record, ProcessDrag cannot begin a drag in the frame of the
            // press itself.
            e.Delta = Vector2.Zero;
            e.Dragging = false;
            // Set anew at every press and before any handler is called, so turning the threshold
            // off lasts for one press only.
            e.UseDragThreshold = true;
            e.PressPosition = e.Position;
            e.PointerPressRaycast = hit;

            // Done before the down event, so a selection made by a down handler is not cleared
            // again by this step.
            if (e.Button == PointerButton.Left) DeselectIfSelectionChanged(current);

            Node? pressed = null;
            if (current != null)
            {
                // The element that takes the down event becomes the pressed one; only if there is
                // none does the nearest click handler take its place, so that click-only elements
                // work. If a child handles down and just its parent handles click, the child is
                // stored as pressed, and the parent gets no click on release.
                pressed = GetEventHandler<IPointerDownHandler>(current);
                if (pressed != null) Execute<IPointerDownHandler>(pressed, e, static (h, p) => h.OnPointerDown(p));
                else pressed = GetEventHandler<IPointerClickHandler>(current);
            }
            double now = _world.Time.UnscaledTime;
            // Release clears PointerPress, so _lastPress supplies the previous element. The gap
            // runs from press to press: presses on one element at 1.00, 1.25 and 1.60 seconds
            // count 1, 2 and 1, since 0.25 is under 0.3 and 0.35 is not. Pressing a different
            // element, or none, also starts again at 1.
            if (pressed != null && ReferenceEquals(pressed, e.PointerPress ?? _lastPress[(int)e.Button]) && now - e.ClickTime < MultiClickSeconds) e.ClickCount++;
            else e.ClickCount = 1;
            e.ClickTime = now;
            _lastPress[(int)e.Button] = pressed;

            e.PointerPress = pressed;
            e.RawPointerPress = current;
            // Looked up separately from the pressed element, so a button inside a draggable panel
            // can be the press target while the panel is the drag target.
            e.PointerDrag = current != null ? GetEventHandler<IDragHandler>(current) : null;
            if (e.PointerDrag != null) Execute<IInitializePotentialDragHandler>(e.PointerDrag, e, static (h, p) => h.OnInitializePotentialDrag(p));
        }

        if (input.GetButtonUp(e.Button))
        {
            // The release events go out in the order up, click, end of drag, and the stored state
            // is cleared only afterwards because the handlers receive this same object.
            if (e.PointerPress != null) Execute<IPointerUpHandler>(e.PointerPress, e, static (h, p) => h.OnPointerUp(p));
            var clickHandler = current != null ? GetEventHandler<IPointerClickHandler>(current) : null;
            // A click needs the nearest click handler under the pointer to be the pressed element
            // itself. Sliding off and back before release still clicks, unless a drag by another
            // element took the press away.
            if (e.PointerPress != null && ReferenceEquals(e.PointerPress, clickHandler) && e.EligibleForClick)
                Execute<IPointerClickHandler>(e.PointerPress, e, static (h, p) => h.OnPointerClick(p));
            if (e.PointerDrag != null && e.Dragging) Execute<IEndDragHandler>(e.PointerDrag, e, static (h, p) => h.OnEndDrag(p));
            e.EligibleForClick = false;
            e.PointerPress = null;
            e.RawPointerPress = null;
            e.Dragging = false;
            e.PointerDrag = null;
        }
    }

    /// <summary>
    /// Last pressed element per button, kept past the release for counting repeated clicks.
    /// </summary>
    private readonly Node?[] _lastPress = new Node?[3];

    /// <summary>
    /// Only clears the selection, and never selects the pressed element. Pressing inside the
    /// selected element keeps it, because the search upward ends at that same node; pressing empty
    /// space finds no handler and clears it.
    /// </summary>
    private void DeselectIfSelectionChanged(Node? current)
    {
        var selectable = current != null ? GetEventHandler<ISelectHandler>(current) : null;
        if (!ReferenceEquals(selectable, CurrentSelected)) SetSelected(null);
    }

    /// <summary>
    /// Runs after ProcessPress, which has already set the drag target on a press or cleared it on a
    /// release.
    /// </summary>
    private void ProcessDrag(PointerEventData e)
    {
        if (e.PointerDrag == null || !_world.Input.GetButton(e.Button)) return;
        // A drag target destroyed midway ends the drag with no OnEndDrag call.
        if (!e.PointerDrag.IsAlive) { e.PointerDrag = null; e.Dragging = false; return; }
        bool moving = e.Delta.LengthSquared() > 0;
        // Compares squared lengths to spare a square root. With the default threshold of 10, a
        // pointer 6 pixels right and 8 down of the press point gives 36 + 64 = 100, which just
        // reaches 10 * 10 and begins the drag. The distance is measured from the press point, so
        // slow movement adds up over frames.
        if (!e.Dragging && moving && (!e.UseDragThreshold || (e.PressPosition - e.Position).LengthSquared() >= DragThreshold * DragThreshold))
        {
            Execute<IBeginDragHandler>(e.PointerDrag, e, static (h, p) => h.OnBeginDrag(p));
            e.Dragging = true;
        }
        if (!e.Dragging) return;
        // When a different element drags, such as a list around a pressed button, the button gets
        // its up event now and loses the click. When the same element is pressed and dragged, the
        // press stays and a click can still follow.
        if (e.PointerPress != null && !ReferenceEquals(e.PointerPress, e.PointerDrag))
        {
            Execute<IPointerUpHandler>(e.PointerPress, e, static (h, p) => h.OnPointerUp(p));
            e.EligibleForClick = false;
            e.PointerPress = null;
            e.RawPointerPress = null;
        }
        // Sent only in frames where the pointer moved, including the frame that began the drag.
        if (moving && e.PointerDrag != null) Execute<IDragHandler>(e.PointerDrag, e, static (h, p) => h.OnDrag(p));
    }

    /// <summary>
    /// Sends exits from the old target upward, then enters from the outside in, both stopping below
    /// the nearest shared ancestor. Moving from A to B inside one panel exits A and enters B, while
    /// the panel hears nothing.
    /// </summary>
    private void ProcessHover(Node? target)
    {
        var e = _hover;
        var hovered = e.Hovered;
        // Destroyed nodes are forgotten without an exit call; going backwards keeps the indices
        // valid while removing.
        for (int i = hovered.Count - 1; i >= 0; i--) if (!hovered[i].IsAlive) hovered.RemoveAt(i);
        if (e.PointerEnter != null && !e.PointerEnter.IsAlive) e.PointerEnter = null;
        if (ReferenceEquals(target, e.PointerEnter)) return;

        // Also taken when the old target was destroyed. Its surviving ancestors then get an exit
        // here, and those above the new target are entered again below, since no common ancestor
        // is known.
        if (target == null || e.PointerEnter == null)
        {
            // Leave everything that was entered.
            for (int i = 0; i < hovered.Count; i++) Execute<IPointerExitHandler>(hovered[i], _exit, e);
            hovered.Clear();
            e.PointerEnter = null;
            if (target == null) return;
        }

        // Null when nothing was entered before or the trees are separate; both walks then run all
        // the way to the root.
        var common = CommonRoot(e.PointerEnter, target);
        for (var n = e.PointerEnter; n != null && !ReferenceEquals(n, common); n = n.Parent)
        {
            Execute<IPointerExitHandler>(n, _exit, e);
            hovered.Remove(n);
        }
        e.PointerEnter = target;
        _chain.Clear();
        for (var n = target; n != null && !ReferenceEquals(n, common); n = n.Parent) _chain.Add(n);
        // The chain was collected from the target upward, so reading it backwards enters the
        // outermost node first. Inserting each at the front leaves Hovered ordered from innermost
        // to outermost.
        for (int i = _chain.Count - 1; i >= 0; i--)
        {
            var n = _chain[i];
            Execute<IPointerEnterHandler>(n, _enter, e);
            if (!hovered.Contains(n)) hovered.Insert(0, n);
        }
    }

    /// <summary>
    /// Returns the nearest node that is an ancestor of both or one of the two itself, as it tries
    /// the ancestors of the first from the bottom up. If b lies below a, the result is a.
    /// </summary>
    private static Node? CommonRoot(Node? a, Node? b)
    {
        if (a == null || b == null) return null;
        for (var x = a; x != null; x = x.Parent)
            for (var y = b; y != null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }

    // ---- handlers ------------------------------------------------------------------

    /// <summary>The node at or above <paramref name="node"/> with an enabled component that handles <typeparamref name="T"/>.</summary>
    public static Node? GetEventHandler<T>(Node node) where T : class, IEventSystemHandler
    {
        for (var n = node; n != null; n = n.Parent)
        {
            // Inactive nodes are passed over and the search goes on with their parents.
            if (!n.ActiveInHierarchy) continue;
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T handler && comps[i] is Behaviour b && b.IsActiveAndEnabled && Accepts(handler)) return n;
        }
        return null;
    }

    /// <summary>An event trigger takes drags and wheel only when something listens to them.</summary>
    private static bool Accepts<T>(T handler) where T : class
    {
        // The four drag interfaces depend on HandlesDrag, and every other handler type is
        // accepted. A trigger that refuses drags is skipped by GetEventHandler, so the search can
        // reach a draggable ancestor.
        if (handler is not EventTrigger trigger) return true;
        if (typeof(T) == typeof(IDragHandler) || typeof(T) == typeof(IBeginDragHandler) || typeof(T) == typeof(IEndDragHandler)
            || typeof(T) == typeof(IInitializePotentialDragHandler)) return trigger.HandlesDrag;
        return true;
    }

    /// <summary>Like <see cref="Execute{T}(Node, Action{T}, PointerEventData?)"/> with the pointer data handed to the call, so the call needs no closure.</summary>
    public bool Execute<T>(Node node, PointerEventData pointer, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (!node.ActiveInHierarchy) return false;
        _scratch.Clear();
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour b && b.IsActiveAndEnabled) _scratch.Add(comps[i]);
        if (_scratch.Count == 0) return false;
        // The targets are copied out before the first call, because a handler may itself call
        // Execute and refill _scratch. The common case of one handler needs no array.
        var targets = _scratch.Count == 1 ? null : _scratch.ToArray();
        var single = targets == null ? _scratch[0] : null;
        pointer.Target = node;
        if (single != null) Invoke(single, pointer, call);
        else foreach (var c in targets!) if (c.IsActiveAndEnabled) Invoke(c, pointer, call);
        // True means that a handler was found, even if it threw.
        return true;
    }

    private void Invoke<T>(Component c, PointerEventData pointer, Action<T, PointerEventData> call) where T : class
    {
        // An exception stops at this handler, so the steps after it, such as clearing the press
        // state on release, still run.
        try { call((T)(object)c, pointer); }
        catch (Exception ex) { _world.Report(ex); }
    }

    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on the node; exceptions are reported and the rest still run.</summary>
    public bool Execute<T>(Node node, Action<T> call, PointerEventData? pointer = null) where T : class, IEventSystemHandler
    {
        if (!node.ActiveInHierarchy) return false;
        _scratch.Clear();
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour b && b.IsActiveAndEnabled) _scratch.Add(comps[i]);
        if (_scratch.Count == 0) return false;
        var targets = _scratch.Count == 1 ? null : _scratch.ToArray();
        var single = targets == null ? _scratch[0] : null;
        // Set only when a handler exists, so Target names the last node that really received this
        // data.
        if (pointer != null) pointer.Target = node;
        if (single != null) Invoke(single, call);
        else foreach (var c in targets!) if (c.IsActiveAndEnabled) Invoke(c, call);
        return true;
    }

    private void Invoke<T>(Component c, Action<T> call) where T : class
    {
        try { call((T)(object)c); }
        catch (Exception ex) { _world.Report(ex); }
    }

    // ---- ray-casts -----------------------------------------------------------------

    /// <summary>What lies under a window point: a UI element first, else a world collider.</summary>
    public RaycastResult Raycast(Vector2 pixel)
    {
        var ui = RaycastUI(pixel);
        return ui.IsValid ? ui : RaycastWorld(pixel);
    }

    /// <summary>The topmost UI ray-cast target under a window point.</summary>
    public RaycastResult RaycastUI(Vector2 pixel)
    {
        _sorted.Clear();
        var canvases = _ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // Canvases that are not sorting roots are not cast on their own; they are reached
            // through the tree walk of the one that contains them.
            if (c.IsActiveAndEnabled && c.IsSortingRoot) _sorted.Add(c);
        }
        // Topmost first, so the loop below can stop at the first hit.
        if (_sorted.Count > 1) _sorted.Sort(_canvasOrder);
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            var point = canvas.ScreenToCanvas(pixel);
            // The walk starts at the canvas node and cannot see the groups above it, so their
            // combined answer is passed in.
            var hit = RaycastNode(canvas.Node, point, BlocksAbove(canvas.Node), isRoot: true);
            if (hit.node != null) return new RaycastResult(hit.node, canvas, hit.collider, Vector2.Zero);
        }
        return default;
    }

    /// <summary>Whether the groups above a nested canvas let the pointer through to it.</summary>
    private static bool BlocksAbove(Node node)
    {
        // Starts at the parent, because RaycastNode reads the canvas node's own group. Returns
        // false at the first enabled group that does not block; a group that blocks and ignores
        // its parents ends the walk with true.
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>
    /// Depth-first search for the topmost target under the point, given in the canvas's
    /// coordinates. The blocks value holds the combined answer of the groups above and is passed on
    /// to the children.
    /// </summary>
    private static (Node? node, Collider2D? collider) RaycastNode(Node node, Vector2 point, bool blocks, bool isRoot)
    {
        if (!node.ActiveInHierarchy) return default;
        var comps = node.Components;
        RectTransform? rt = null;
        bool clips = false, targets = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.IsActiveAndEnabled:
                    // A group normally can only switch blocking off for its subtree, but one that
                    // ignores parent groups sets it afresh. This is why a false value does not end
                    // the walk: a child may turn it on again.
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectTransform r:
                    rt = r;
                    break;
                case Canvas c when !isRoot && c.OverrideSorting && c.IsActiveAndEnabled:
                    return default; // sorts and takes the pointer on its own
                case RectMask2D or Mask when comps[i].IsActiveAndEnabled:
                    clips = true;
                    break;
                case Graphic { RaycastTarget: true }:
                case Collider2D:
                    // Only a cheap note that the second loop is worth running; that loop checks
                    // whether the component is enabled and really hit.
                    targets = true;
                    break;
            }
        }
        // Outside the rectangle of a mask the whole subtree is dropped, including children that
        // reach beyond it.
        if (rt != null && clips && !rt.VisualRect.Contains(point)) return default;

        var children = node.Children;
        // Children are tried before their parent, and the last child first, which is the reverse
        // of the drawing order.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i], point, blocks, isRoot: false);
            if (hit.node != null) return hit;
        }
        // A node without a RectTransform cannot be hit itself, though its children have already
        // had their turn.
        if (!blocks || rt == null || !targets) return default;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && rt.VisualRect.Contains(point)) return (node, null);
            if (c is Collider2D col && col.IsActiveAndEnabled && col.OverlapCanvasPoint(point)) return (node, col);
        }
        return default;
    }

    private int CompareCanvases(Canvas a, Canvas b)
    {
        // The operands are swapped so that the higher order sorts to the front: 5 is tried before
        // 2.
        if (a.SortOrder != b.SortOrder) return b.SortOrder.CompareTo(a.SortOrder);
        // The later in tree order is on top, so it is tried first.
        return TreeOrder(b.Node, a.Node);
    }

    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in drawing order (scene before persistent root).</summary>
    internal int TreeOrder(Node a, Node b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        // Lifts the deeper node until both stand at the same depth; if they then meet, one is an
        // ancestor of the other.
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (ReferenceEquals(x, y)) return Depth(a) < Depth(b) ? -1 : 1; // an ancestor draws first
        // Climbs in step until the two are siblings, or roots whose parents are both null; only
        // then can their sibling indices be compared.
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        // Separate roots: the persistent root counts as later than any other, and two other roots
        // compare as equal.
        if (x.Parent == null)
            return ReferenceEquals(x, _world.PersistentRoot) ? 1 : ReferenceEquals(y, _world.PersistentRoot) ? -1 : 0;
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(Node n)
    {
        int d = 0;
        for (var p = n.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>The topmost world collider under a window point, seen through the main camera.</summary>
    public RaycastResult RaycastWorld(Vector2 pixel)
    {
        var colliders = _ui.Colliders;
        bool any = false;
        // Leaves early when no enabled world collider exists, which spares the camera lookup and
        // the point conversion.
        for (int i = 0; i < colliders.Count; i++) if (colliders[i].IsActiveAndEnabled && !colliders[i].IsOnCanvas) { any = true; break; }
        if (!any) return default;
        var camera = Camera.Main(_world);
        if (camera == null) return default;
        var screen = _world.Screen;
        var point = camera.ScreenToWorld(pixel, screen.Width, screen.Height);
        Collider2D? best = null;
        SortKey bestKey = default;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled || c.IsOnCanvas || !c.OverlapPoint(point)) continue;
            var key = SortKeyOf(c);
            // Keeps the greatest key; on an exact tie the one found first stays.
            if (best == null || key.CompareTo(bestKey) > 0) { best = c; bestKey = key; }
        }
        return best == null ? default : new RaycastResult(best.Node, null, best, point);
    }

    /// <summary>
    /// Compared field by field from left to right, so a later field counts only when all earlier
    /// ones are equal: layer 1 with order 0 beats layer 0 with order 99 in the same group.
    /// </summary>
    private readonly record struct SortKey(int GroupLayer, int GroupOrder, int Layer, int Order, float NegZ, int Sequence) : IComparable<SortKey>
    {
        public int CompareTo(SortKey o)
        {
            int c = GroupLayer.CompareTo(o.GroupLayer);
            if (c == 0) c = GroupOrder.CompareTo(o.GroupOrder);
            if (c == 0) c = Layer.CompareTo(o.Layer);
            if (c == 0) c = Order.CompareTo(o.Order);
            if (c == 0) c = NegZ.CompareTo(o.NegZ);
            if (c == 0) c = Sequence.CompareTo(o.Sequence);
            return c;
        }
    }

    private SortKey SortKeyOf(Collider2D c)
    {
        var layers = _world.SortingLayers;
        var node = c.Node;
        // The collider's own renderer decides, or else one found below it; with neither, layer and
        // order count as 0.
        var renderer = node.GetComponent<Renderer>() ?? node.GetComponentInChildren<Renderer>();
        var group = node.GetComponentInParent<SortingGroup>();
        int layer = renderer != null ? layers.IndexOf(renderer.SortingLayer) : 0;
        int order = renderer?.SortingOrder ?? 0;
        // Without a group the collider's own layer and order fill the group fields, so grouped and
        // ungrouped ones can be compared. Ungrouped at layer 1, order 5 gives (1, 5, 1, 5); a
        // renderer at layer 2, order 50 in a group at layer 1, order 3 gives (1, 3, 2, 50) and
        // loses, as 3 is below 5.
        int groupLayer = group != null ? layers.IndexOf(group.SortingLayer) : layer;
        int groupOrder = group?.SortingOrder ?? order;
        // Z is negated so that the smaller Z wins: -2 becomes 2 and beats 1, which becomes -1. The
        // collider's sequence number settles what is left, with the higher on top.
        return new SortKey(groupLayer, groupOrder, layer, order, -node.Z, c.Sequence);
    }
}
