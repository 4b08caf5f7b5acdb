/*
 * Builds a scroll view on first need and runs an accordion of containers inside it.
 * CreateContainer assembles a container's background, row holder and header and appends it to the
 * containers list; Add and the removal methods look containers up there and leave the rows to
 * them. Clicks and selections arrive through static events that carry those of other accordions
 * too, so the handlers first check that the container belongs to this layer. Every frame Update
 * ticks the containers, moves dragged rows with the pointer, then stacks the containers and sizes
 * the content to fit.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>A container and, when the action concerns one, a row of it.</summary>
public delegate void ExpandableLayerAction(ExpandableContainerLayer? container, ExpandableContentLayer? content);

/// <summary>
/// A scrolling accordion built at run time: containers with a clickable header and equally
/// tall rows below it. Clicking a header opens its container and closes the others, with the
/// rows sliding; new rows enter at the top; a row held for <see cref="contentPopUpTime"/> can
/// be dragged to another place in its container. Positions grow downwards from the top of the
/// content.
/// </summary>
public sealed class VerticalExpandableLayer : Behaviour
{
    /// <summary>
    /// Within this class only CreateContainer adds to the list and only RemoveAll empties it, so a
    /// container's id equals its index as long as no outside code edits the list.
    /// </summary>
    public List<ExpandableContainerLayer> containers = new();
    /// <summary>
    /// Copied into a container by CreateContainer, as are the row height, row padding, pop-up time
    /// and resize speed; a later change reaches only containers created afterwards.
    /// </summary>
    public float headerHeigth = 60;
    /// <summary>
    /// The gap above the first container, between neighbours and below the last. Update reads it
    /// each frame, so a change also moves existing containers.
    /// </summary>
    public float containerPadding = 5;
    public float resizeSpeed = 10;
    public float contentHeigth = 40;
    public float contentPadding = 0;
    public float contentPopUpTime = 0.2f;
    public float scroolSensivity = 20;
    /// <summary>The default header, copied into every container created without header content.</summary>
    public Template? headerObj;
    public Color containerColor = new(0.1f, 0.12f, 0.17f, 0.85f);

    /// <summary>
    /// Raised only for this layer's containers, after the clicked one has been selected; the row
    /// argument is null.
    /// </summary>
    public event ExpandableLayerAction? OnHeaderClick;
    public event ExpandableLayerAction? OnContentClick;

    public ScrollRect? scroolRect;
    public RectTransform? content;

    /// <summary>
    /// Keeps the handlers attached at most once; attached twice, one click would select and notify
    /// twice.
    /// </summary>
    private bool _subscribed;

    protected override void Awake()
    {
        EnsureBuilt();
        Subscribe();
    }

    protected override void Start()
    {
        // The loop runs over a copy, so code that reacts to a selection may add or remove
        // containers without breaking the enumeration.
        foreach (var c in containers.ToArray()) c.Select();
    }

    /// <summary>
    /// The static events hold a reference to this layer, so without this a destroyed layer would
    /// stay in memory and still be called.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        ExpandableContainerHeader.OnHeaderClick += HeaderClicked;
        ExpandableContainerLayer.OnHeaderSelect += HeaderSelected;
        ExpandableContentLayer.OnContentClick += ContentClicked;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        ExpandableContainerHeader.OnHeaderClick -= HeaderClicked;
        ExpandableContainerLayer.OnHeaderSelect -= HeaderSelected;
        ExpandableContentLayer.OnContentClick -= ContentClicked;
    }

    private bool Owns(ExpandableContainerLayer? c) => c != null && ReferenceEquals(c.layer, this);

    private void HeaderClicked(ExpandableContainerHeader header)
    {
        if (!Owns(header.container)) return;
        // Selecting comes first so that listeners of OnHeaderClick find it already done.
        header.container!.Select();
        OnHeaderClick?.Invoke(header.container, null);
    }

    /// <summary>
    /// Closes the other containers once one reports that it was selected. The selected one is
    /// skipped, or it would be closed again at once.
    /// </summary>
    private void HeaderSelected(ExpandableContainerLayer selected)
    {
        if (!Owns(selected)) return;
        foreach (var c in containers)
            if (!ReferenceEquals(c, selected)) c.DeSelect();
    }

    private void ContentClicked(ExpandableContentLayer row, ExpandableContainerLayer container)
    {
        if (!Owns(container)) return;
        OnContentClick?.Invoke(container, row);
    }

    /// <summary>Builds the scroll view the containers live in ("ScroolRect", "WievPort", "Content").</summary>
    private void EnsureBuilt()
    {
        // The content reference doubles as the "already built" mark: CreateContainer may run
        // before Awake, and whichever comes first does the building. A content assigned beforehand
        // skips all of it, including the creation of scroolRect.
        if (content != null) return;
        Node.GetOrAddComponent<RectTransform>();
        var scrollNode = new Node("ScroolRect");
        scrollNode.AddComponent<RectTransform>().Stretch();
        var viewport = new Node("WievPort");
        viewport.AddComponent<RectTransform>().Stretch();
        viewport.AddComponent(new Image { Color = new Color(1, 1, 1, 0.01f) });
        viewport.AddComponent(new Mask { ShowMaskGraphic = false });
        scrollNode.AddChild(viewport);
        var contentNode = new Node("Content");
        content = contentNode.AddComponent<RectTransform>();
        // Anchors from 0 to 1 across and both at 0 down give the content the viewport's full
        // width, while its height is just SizeDelta.Y, which Update rewrites.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0, 0);
        content.SizeDelta = new Vector2(0, containerPadding);
        viewport.AddChild(contentNode);
        scroolRect = scrollNode.AddComponent(new ScrollRect
        {
            Content = content,
            Viewport = viewport.GetComponent<RectTransform>(),
            Horizontal = false,
            Vertical = true,
            ScrollSensitivity = scroolSensivity,
        });
        Node.AddChild(scrollNode);
    }

    /// <summary>Creates a container with the next id whose header holds a copy of <see cref="headerObj"/> or the given object.</summary>
    public ExpandableContainerLayer CreateContainer(Node? headerContent = null)
    {
        EnsureBuilt();
        var node = new Node("Container");
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0, 0);
        rt.SizeDelta = new Vector2(0, headerHeigth);
        node.AddComponent<RectMask2D>();
        node.AddComponent(new Image { Color = containerColor });
        // Setting the layer is what makes Owns accept this container; without it, clicks on its
        // header and rows would be ignored.
        var container = node.AddComponent(new ExpandableContainerLayer
        {
            containerId = containers.Count,
            layer = this,
            contentHeigth = contentHeigth,
            headerHeigth = headerHeigth,
            contentPadding = contentPadding,
            contentPopUpTime = contentPopUpTime,
            resizeSpeed = resizeSpeed,
        });

        var contents = new Node("Contents");
        var crt = contents.AddComponent<RectTransform>();
        crt.AnchorMin = new Vector2(0, 0);
        crt.AnchorMax = new Vector2(1, 0);
        crt.Pivot = new Vector2(0.5f, 0);
        crt.SizeDelta = Vector2.Zero;
        node.AddChild(contents);
        // Rows go first and the header last among the siblings, so sliding rows pass behind the
        // header instead of over it.
        contents.SetAsFirstSibling();
        container.contentsRoot = contents;

        var headerNode = new Node("Header");
        var hrt = headerNode.AddComponent<RectTransform>();
        hrt.AnchorMin = new Vector2(0, 0);
        hrt.AnchorMax = new Vector2(1, 0);
        hrt.Pivot = new Vector2(0.5f, 0);
        hrt.SizeDelta = new Vector2(0, headerHeigth);
        // The header's pivot is at its upper edge, so the collider's centre lies half a height
        // down: 30 for a header of 60.
        var collider = headerNode.AddComponent(new BoxCollider2D { Offset = new Vector2(0, headerHeigth / 2) });
        var header = headerNode.AddComponent(new ExpandableContainerHeader { container = container, collider = collider });
        Node? item = headerContent;
        // Only an object handed in by the caller is remembered, which lets RemoveAll give it back;
        // a copy built from headerObj goes away with its container.
        if (item != null) header.customHeaderItem = item;
        else if (headerObj != null) item = headerObj.Build();
        if (item != null)
        {
            if (item.Parent != null) item.SetParent(null);
            var irt = item.GetOrAddComponent<RectTransform>();
            headerNode.AddChild(item);
            irt.Stretch();
        }
        node.AddChild(headerNode);
        headerNode.SetAsLastSibling();
        container.header = header;

        content!.Node.AddChild(node);
        containers.Add(container);
        return container;
    }

    /// <summary>Adds an object as a row of a container (created when no container has that id); row id −1 is the row count before adding.</summary>
    public ExpandableContentLayer Add(int containerId, Node obj, int rowId = -1)
    {
        var container = containers.FirstOrDefault(c => c.containerId == containerId) ?? CreateContainer();
        return container.AddContent(obj, rowId);
    }

    /// <summary>
    /// An id that no container has is ignored.
    /// </summary>
    public void Remove(int containerId, int rowId) =>
        containers.FirstOrDefault(c => c.containerId == containerId)?.RemoveContent(rowId);

    public void Remove(Node obj)
    {
        foreach (var c in containers)
        {
            // Matches the very object that was passed to Add, and stops at the first row holding
            // it; an unknown object changes nothing.
            var row = c.contents.FirstOrDefault(r => ReferenceEquals(r.content, obj));
            if (row != null) { c.RemoveRow(row); return; }
        }
    }

    /// <summary>Removes every row; with <paramref name="clearHeaders"/> also every container (custom header objects are detached first unless they go too).</summary>
    public void RemoveAll(bool clearHeaders, bool clearCustomHeaderContent)
    {
        foreach (var c in containers) c.RemoveAllContent();
        if (!clearHeaders) return;
        foreach (var c in containers)
        {
            var custom = c.header?.customHeaderItem;
            // Destroying the container takes its children along, so a header object the caller
            // wants to keep is moved out first. One that is already destroyed is left alone.
            if (custom != null && !clearCustomHeaderContent && custom.IsAlive) custom.SetParent(null);
            c.Node.Destroy();
        }
        // Ids start again from 0 with the next CreateContainer.
        containers.Clear();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        bool anyMoving = false;
        foreach (var c in containers)
        {
            // Ticking comes before the stacking below, so the positions are worked out from the
            // heights this frame's tick leaves.
            c.Tick(dt);
            foreach (var row in c.contents)
            {
                if (!row.moving) continue;
                anyMoving = true;
                // This only exchanges order numbers and leaves the contents list itself untouched,
                // so the enumeration around it stays valid.
                FollowPointer(c, row);
            }
        }
        // Scrolling is off while a row is held, otherwise the same drag would also move the
        // content under it.
        if (scroolRect != null) scroolRect.Vertical = !anyMoving;

        // Running upper edge of the next container. With a padding of 5 and two containers 60
        // tall, they land at 5 and 70, and the content becomes 135 high.
        float y = containerPadding;
        foreach (var c in containers.OrderBy(c => c.containerId))
        {
            var rt = c.RectTransform;
            rt.AnchoredPosition = new Vector2(0, y);
            rt.SizeDelta = new Vector2(0, c.Height);
            y += containerPadding + c.Height;
        }
        if (content != null) content.SizeDelta = new Vector2(content.SizeDelta.X, y);
    }

    /// <summary>A moving row follows the pointer (centred on it), stays between the first and last slots, and trades places past half a row.</summary>
    private void FollowPointer(ExpandableContainerLayer c, ExpandableContentLayer row)
    {
        var canvas = Node.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var pointer = c.RectTransform.VisualToLayout(canvas.ScreenToCanvas(World.Input.PointerPosition));
        // Makes the pointer relative to the container's upper edge, the space in which TargetY and
        // the row's Y are compared.
        float local = pointer.Y - c.RectTransform.Rect.Y;
        // Clamp throws when its lower bound exceeds the upper one; Max keeps the last slot from
        // coming before the first.
        float top = c.TargetY(0), bottom = c.TargetY(Math.Max(0, c.contents.Count - 1));
        // Half a row is taken off so that the row's middle sits at the pointer: at 150 with rows
        // 40 tall, its upper edge goes to 130.
        float y = Math.Clamp(local - c.contentHeigth / 2, top, bottom);
        row.Y = y;

        var next = c.GetContentbyOrder(row.order + 1);
        // With slots at 60 and 100 and rows 40 tall, a row held in the first trades down once its
        // edge reaches 80. The last row has no next one and stays.
        if (next != null && y >= c.TargetY(row.order + 1) - c.contentHeigth / 2)
        {
            (next.order, row.order) = (row.order, next.order);
            // The orders have just changed, so the upward test must wait for the next frame; at
            // exactly the halfway point it would undo this trade. A fast drag therefore passes one
            // slot per frame.
            return;
        }
        var previous = c.GetContentbyOrder(row.order - 1);
        // The mirror case: with the same slots, a row held in the second trades up at 80 or less.
        if (previous != null && y <= c.TargetY(row.order - 1) + c.contentHeigth / 2)
            (previous.order, row.order) = (row.order, previous.order);
    }
}
