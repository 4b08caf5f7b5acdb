/*
 * Lets the user pick one entry from Options and keeps the chosen index in _value. Show builds two
 * temporary node trees, a full-canvas blocker under the root canvas and the list under the
 * drop-down's own node, and Hide destroys both. An item's toggle leads to SelectItem, which sets
 * Value and then calls Hide; a click on the blocker calls Hide alone. Whether the list is open is
 * read from _list, so the two node fields have to be set and cleared together. The list is built
 * from the options present when it opens, so later edits to Options appear only after it is
 * reopened.
 */
using System.Numerics;

namespace Tarn.Engine;

/// <summary>One choice of a drop-down: a text and an optional sprite.</summary>
public sealed class OptionData
{
    /// <summary>
    /// Leaves Text empty and Image null, for use with an object initializer.
    /// </summary>
    public OptionData() { }
    public OptionData(string text, string? image = null) { Text = text; Image = image; }
    public string Text { get; set; } = "";
    public string? Image { get; set; }
}

/// <summary>
/// A choice among options: the caption shows the chosen option; a click (or Return) opens a
/// list of the options below the drop-down (above it when there is no room below) that
/// scrolls when it is taller than <see cref="MaxListHeight"/>. Choosing an item sets the
/// value and closes the list, as does a click anywhere outside it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>Sort order of the open list's canvas (its blocker sits one below).</summary>
    public const int ListSortOrder = 30000;

    /// <summary>
    /// Index into Options, and 0 when there are none. Direct edits of Options do not adjust it, so
    /// RefreshShownValue checks the range again before reading.
    /// </summary>
    private int _value;
    /// <summary>
    /// Root of the open list, null while closed; IsExpanded is derived from it.
    /// </summary>
    private Node? _list;
    /// <summary>
    /// Sits under the root canvas rather than under this node, so it has to be removed explicitly
    /// when the drop-down is disabled.
    /// </summary>
    private Node? _blocker;

    /// <summary>
    /// Adding to or removing from this list directly does not update the caption; AddOptions and
    /// ClearOptions do, or call RefreshShownValue afterwards.
    /// </summary>
    public List<OptionData> Options { get; } = new();
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }

    /// <summary>Raised with the new index whenever the value changes, unless set without notifying.</summary>
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>
    /// Builds one item of the list; its root needs a <see cref="Toggle"/> and may hold texts named
    /// "Item Label" and images named "Item Image". Without one, a plain item is built.
    /// </summary>
    public Template? ItemTemplate { get; set; }
    public float ItemHeight { get; set; } = 36;
    public float MaxListHeight { get; set; } = 220;
    public Color ListColor { get; set; } = new(0.12f, 0.14f, 0.19f, 0.98f);
    public Color ItemColor { get; set; } = new(0.2f, 0.23f, 0.3f);
    public Color ItemTextColor { get; set; } = Color.White;
    public Color CheckColor { get; set; } = new(0.95f, 0.77f, 0.43f);
    /// <summary>Font size of the items; the caption's size when 0.</summary>
    public float ItemFontSize { get; set; }

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        // Out-of-range values are clamped: with 3 options, 7 becomes 2 and -1 becomes 0. With no
        // options the result is 0, so options must be added before a value is chosen.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        // An unchanged index still refreshes the caption, since the option at that index may have
        // been edited, but raises no event.
        if (v == _value && Options.Count > 0) { RefreshShownValue(); return; }
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        // Raised last, so listeners already see the new Value and caption, and receive the clamped
        // index rather than the requested one.
        if (notify) OnValueChanged.Invoke(v);
    }

    public bool IsExpanded => _list != null;

    /// <summary>The open list (its root), its scroll view and the node that holds the items.</summary>
    public Node? List => _list;
    public ScrollRect? ListScrollRect => _list?.GetComponent<ScrollRect>();
    /// <summary>
    /// Null while the list is closed, because each step of the chain passes null on.
    /// </summary>
    public Node? ListContent => ListScrollRect?.Content?.Node;

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        // Adding to an empty drop-down makes the first option the shown one, as _value is already
        // 0; OnValueChanged is not raised for that.
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Written to the field directly, so clearing does not raise OnValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        // Null when nothing valid is chosen, which empties the caption text and disables the
        // caption image below.
        var option = Options.Count > 0 && _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Value = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // Closes the list before the base class is disabled, so neither the list nor the blocker
        // outlives an active drop-down.
        Hide();
        base.OnDisable();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void OnSubmit(BaseEventData e)
    {
        // Unlike a click, submit does not toggle: Show returns early when the list is already
        // open. The event is marked as used in either case.
        Show();
        e.Use();
    }

    public void OnCancel(BaseEventData e) => Hide();

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        // Opening twice would overwrite the node fields and leave the first list and blocker with
        // nothing to remove them.
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable()) return;
        var canvas = Node.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var root = canvas.RootCanvas;

        _blocker = BuildBlocker(root);
        _list = BuildList();
        // Raised after both fields are set, so handlers can already read List and ListContent.
        IsExpandedChanged?.Invoke(true);
    }

    /// <summary>Raised when the list opens (true) or closes (false).</summary>
    public event Action<bool>? IsExpandedChanged;

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        // Makes repeated calls harmless and keeps the closing event to one per opening, for
        // example when a value listener disables the drop-down before SelectItem reaches its own
        // Hide.
        if (_list == null && _blocker == null) return;
        foreach (var n in new[] { _list, _blocker })
        {
            // Either node may already have been destroyed along with its parent.
            if (n == null || !n.IsAlive) continue;
            n.SetActive(false);
            n.Destroy();
        }
        // Cleared before the event, so handlers see IsExpanded as false and may call Show again.
        _list = null;
        _blocker = null;
        IsExpandedChanged?.Invoke(false);
    }

    private Node BuildBlocker(Canvas root)
    {
        var blocker = new Node("Blocker");
        blocker.AddComponent<RectTransform>().Stretch();
        // One below the list's order, so the blocker covers the rest of the canvas but not the
        // items.
        blocker.AddComponent(new Canvas { OverrideSorting = true, SortOrder = ListSortOrder - 1 });
        // Invisible, but it gives the button a graphic for the pointer to hit.
        blocker.AddComponent(new Image { Color = Color.Clear });
        var button = blocker.AddComponent(new Button { Transition = Transition.None });
        button.OnClick.AddListener(Hide);
        root.Node.AddChild(blocker);
        return blocker;
    }

    private Node BuildList()
    {
        int count = Options.Count;
        const float inset = 4;
        float contentHeight = count * ItemHeight;
        // Five items of 36 give 180 + 8 = 188 and fit whole; ten give 368 and are cut to the
        // default maximum of 220, so the list scrolls.
        float height = Math.Min(MaxListHeight, contentHeight + 2 * inset);

        var list = new Node("Dropdown List");
        var rt = list.AddComponent<RectTransform>();
        var ownRect = RectTransform.Rect;
        var canvasRect = Node.GetComponentInParent<Canvas>()!.RootCanvas.CanvasRect;
        // Y grows downwards here. The list opens upwards only when it does not fit below and does
        // fit above; when neither side has room it opens below.
        bool below = ownRect.Bottom + height <= canvasRect.Bottom || ownRect.Y - height < canvasRect.Y;
        // Anchor Y 1 is the drop-down's bottom edge and 0 its top; the opposite pivot makes the
        // list grow away from that edge. Anchors from 0 to 1 in X with a zero size delta give it
        // the drop-down's width.
        rt.AnchorMin = new Vector2(0, below ? 1 : 0);
        rt.AnchorMax = new Vector2(1, below ? 1 : 0);
        rt.Pivot = new Vector2(0.5f, below ? 0 : 1);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = Vector2.Zero;
        list.AddComponent(new Canvas { OverrideSorting = true, SortOrder = ListSortOrder });
        list.AddComponent(new CanvasGroup());
        list.AddComponent(new Image { Color = ListColor });

        var viewport = new Node("Viewport");
        viewport.AddComponent<RectTransform>().Stretch(inset);
        viewport.AddComponent<RectMask2D>();
        list.AddChild(viewport);

        var content = new Node("Content");
        var crt = content.AddComponent<RectTransform>();
        crt.AnchorMin = new Vector2(0, 0);
        crt.AnchorMax = new Vector2(1, 0);
        crt.Pivot = new Vector2(0.5f, 0);
        crt.SizeDelta = new Vector2(0, contentHeight);
        viewport.AddChild(content);

        var scroll = new ScrollRect
        {
            Content = crt,
            Viewport = viewport.GetComponent<RectTransform>(),
            Horizontal = false,
            MovementType = MovementType.Clamped,
            ScrollSensitivity = ItemHeight,
        };
        list.AddComponent(scroll);

        // Falls back to the caption's size, then to 22 when there is no caption text.
        float fontSize = ItemFontSize > 0 ? ItemFontSize : CaptionText?.FontSize ?? 22;
        for (int i = 0; i < count; i++)
        {
            var item = BuildItem(i, fontSize);
            var irt = item.GetComponent<RectTransform>()!;
            irt.AnchorMin = new Vector2(0, 0);
            irt.AnchorMax = new Vector2(1, 0);
            irt.Pivot = new Vector2(0.5f, 0);
            irt.SizeDelta = new Vector2(0, ItemHeight);
            irt.AnchoredPosition = new Vector2(0, i * ItemHeight);
            content.AddChild(item);
            var toggle = item.GetComponent<Toggle>();
            // A template item without a toggle on its root is still shown but cannot be chosen.
            if (toggle == null) continue;
            // Set silently and before the listener is added, so marking the current item does not
            // select it and close the list.
            toggle.SetIsOnWithoutNotify(i == _value);
            // A copy per pass; capturing i itself would make every listener see its final value,
            // count.
            int index = i;
            // The new state is ignored, so clicking the already chosen item, which switches its
            // toggle off, also closes the list.
            toggle.OnValueChanged.AddListener(_ => SelectItem(index));
        }
        Node.AddChild(list);

        // Show the chosen item: scroll it into the middle when the list is too short for all.
        float visible = height - 2 * inset;
        if (contentHeight > visible)
        {
            // Centres the item, limited to the scroll range. With ten items of 36, a visible
            // height of 212 and value 5, this is 180 - 88 = 92, within 0 to 148; value 0 gives
            // -88, clamped to 0.
            float top = Math.Clamp(_value * ItemHeight - (visible - ItemHeight) / 2, 0, contentHeight - visible);
            // Negative Y moves the content up.
            crt.AnchoredPosition = new Vector2(0, -top);
        }
        return list;
    }

    private Node BuildItem(int index, float fontSize)
    {
        var option = Options[index];
        Node item;
        if (ItemTemplate != null)
        {
            item = ItemTemplate.Build();
            item.Name = $"Item {index}: {option.Text}";
            // BuildList positions every item through this component and relies on it being there.
            item.GetOrAddComponent<RectTransform>();
            foreach (var named in FindNamed<Text>(item, "Item Label")) named.Value = option.Text;
            foreach (var image in FindNamed<Image>(item, "Item Image")) { image.Sprite = option.Image; image.Enabled = option.Image != null; }
            return item;
        }
        item = new Node($"Item {index}: {option.Text}");
        item.AddComponent<RectTransform>();
        var background = item.AddComponent(new Image { Color = ItemColor });
        var toggle = item.AddComponent(new Toggle { TargetGraphic = background });

        var check = new Node("Item Checkmark");
        var checkRect = check.AddComponent<RectTransform>();
        checkRect.AnchorMin = new Vector2(0, 0.5f);
        checkRect.AnchorMax = new Vector2(0, 0.5f);
        checkRect.SizeDelta = new Vector2(10, 10);
        checkRect.AnchoredPosition = new Vector2(14, 0);
        // The checkmark, image and label ignore the pointer, so clicks land on the background that
        // belongs to the toggle.
        toggle.Graphic = check.AddComponent(new Image { Color = CheckColor, RaycastTarget = false });
        item.AddChild(check);

        float textLeft = 28;
        if (option.Image != null)
        {
            var img = new Node("Item Image");
            var irt = img.AddComponent<RectTransform>();
            irt.AnchorMin = new Vector2(0, 0.5f);
            irt.AnchorMax = new Vector2(0, 0.5f);
            irt.SizeDelta = new Vector2(ItemHeight - 8, ItemHeight - 8);
            // With ItemHeight 36 the image is 28 units square and placed at X 42; the label then
            // starts at 64 instead of 28.
            irt.AnchoredPosition = new Vector2(textLeft + (ItemHeight - 8) / 2, 0);
            img.AddComponent(new Image { Sprite = option.Image, PreserveAspect = true, RaycastTarget = false });
            item.AddChild(img);
            textLeft += ItemHeight;
        }

        var label = new Node("Item Label");
        var lrt = label.AddComponent<RectTransform>().Stretch();
        lrt.OffsetMin = new Vector2(textLeft, 2);
        lrt.OffsetMax = new Vector2(-8, -2);
        label.AddComponent(new Text
        {
            Value = option.Text,
            FontSize = fontSize,
            Color = ItemTextColor,
            Alignment = TextAlignment.Left,
            Wrap = false,
            Font = CaptionText?.Font,
            RightToLeft = CaptionText?.RightToLeft ?? false,
            RaycastTarget = false,
        });
        item.AddChild(label);
        return item;
    }

    /// <summary>
    /// Searches depth-first, root included, and yields every match, so a template may repeat a
    /// name. A node with the right name but no such component is passed over, though its children
    /// are still searched.
    /// </summary>
    private static IEnumerable<T> FindNamed<T>(Node root, string name) where T : class
    {
        if (root.Name == name && root.GetComponent<T>() is { } own) yield return own;
        foreach (var child in root.Children)
            foreach (var found in FindNamed<T>(child, name))
                yield return found;
    }

    private void SelectItem(int index)
    {
        if (!IsExpanded) return;
        // Set before Hide, so OnValueChanged listeners run while the list is still open, and the
        // closing event follows.
        Value = index;
        Hide();
    }
}
