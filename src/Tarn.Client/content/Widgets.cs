/*
 * Builds the client's interface in code as trees of nodes, each with a RectTransform and the
 * components that draw it or react to input. Small helpers do the shared steps: Place pins a node
 * by its top-left corner, Child adds one with an untouched rect, and Panel puts the sliced
 * background on an existing node. The larger controls make their parts first and add the control
 * component last, because it takes references to those parts. Heading and TextButton return
 * without a position or size, so the caller has to set them, for instance through Anchor.
 * UiSprites.Register runs ahead of the sprite reads, either in the builder itself or inside Panel.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>Builders of the standard widgets in the game's look.</summary>
public static class Widgets
{
    /// <summary>
    /// Surface lies behind input fields, scroll views and open dropdown lists, while Raised colours
    /// the control bodies that stand out from it. Builders vary the opacity per use with WithAlpha.
    /// </summary>
    public static readonly Color Surface = Color.FromHex("#1E2738");
    public static readonly Color Raised = Color.FromHex("#2C3A52");
    public static readonly Color Accent = Palette.Lantern;
    public static readonly Color TextColor = Palette.Mist;
    public static readonly Color Faint = Color.FromHex("#8896A8");

    /// <summary>A canvas at the scene's root.</summary>
    public static Node Canvas(Scene scene, string name, int sortOrder = 0)
    {
        // The scene creates this node itself, so it needs no parent and can serve as the root that
        // the other builders hang their nodes on.
        var node = scene.CreateNode(name);
        node.AddComponent(new Canvas { SortOrder = sortOrder });
        return node;
    }

    /// <summary>A plain colour over the whole parent, less an inset.</summary>
    public static Node Backdrop(Node parent, string name, Color color, float inset = 0)
    {
        var node = new Node(name);
        node.AddComponent<RectTransform>().Stretch(inset);
        // With no sprite set, the image is a flat colour and needs no sprite registration.
        node.AddComponent(new Image { Color = color });
        parent.AddChild(node);
        return node;
    }

    /// <summary>A centred text, unplaced: <see cref="Anchor"/> gives it its point and size.</summary>
    public static Node Heading(Node parent, string name, string text, float size, Color color)
    {
        var node = new Node(name);
        // The rect is added with its defaults because Anchor expects to find one on the node.
        node.AddComponent<RectTransform>();
        node.AddComponent(new Text { Value = text, FontSize = size, Color = color });
        parent.AddChild(node);
        return node;
    }

    /// <summary>Centres a node at a point of its parent (0..1, top-left origin) with a size.</summary>
    public static void Anchor(Node node, Vector2 anchor, Vector2 size)
    {
        // The node must already carry a RectTransform. Both anchors take the same point, so
        // nothing stretches with the parent and SizeDelta is the whole size. The pivot is left
        // alone, so the centring relies on its default.
        var rt = node.GetComponent<RectTransform>()!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.SizeDelta = size;
    }

    /// <summary>A node at (x, y) from the parent's top-left corner with a size.</summary>
    public static Node Place(Node parent, string name, float x, float y, float w, float h)
    {
        var node = new Node(name);
        var rt = node.AddComponent<RectTransform>();
        // Anchors and pivot all sit at the top-left corner, which makes AnchoredPosition the
        // distance between the two top-left corners and SizeDelta the plain width and height.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        parent.AddChild(node);
        return node;
    }

    /// <summary>
    /// Leaves the rect at its defaults; the caller stretches or sizes it, or a layout group
    /// arranges it.
    /// </summary>
    private static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.AddComponent<RectTransform>();
        parent.AddChild(node);
        return node;
    }

    /// <summary>
    /// Fills the whole parent, so the alignment decides where the text sits. It is no raycast
    /// target, which lets the pointer reach the control underneath.
    /// </summary>
    public static Text Label(Node parent, string name, string text, float size, Color color, TextAlignment alignment = TextAlignment.Left)
    {
        var node = Child(parent, name);
        node.GetComponent<RectTransform>()!.Stretch();
        return node.AddComponent(new Text { Value = text, FontSize = size, Color = color, Alignment = alignment, RaycastTarget = false });
    }

    /// <summary>
    /// Adds the image to the given node instead of creating one, and returns it so that a control
    /// can use it as its TargetGraphic.
    /// </summary>
    public static Image Panel(Node node, Color color)
    {
        UiSprites.Register();
        return node.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = color });
    }

    /// <summary>A button with a sliced background and a centred label that shrinks to fit, unplaced.</summary>
    public static Button TextButton(Node parent, string name, string label, Color color, float fontSize = 24)
    {
        UiSprites.Register();
        var node = new Node(name);
        node.AddComponent<RectTransform>();
        var image = node.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = color });
        var button = node.AddComponent(new Button { TargetGraphic = image });
        var text = new Node("Label");
        text.AddComponent<RectTransform>().Stretch(4);
        // The text stays on one line and its size may fall from fontSize to 10 to fit inside the
        // 4-unit inset.
        text.AddComponent(new Text { Value = label, FontSize = fontSize, Color = Palette.Mist, RaycastTarget = false, Wrap = false, BestFit = true, MinSize = 10, MaxSize = fontSize });
        node.AddChild(text);
        parent.AddChild(node);
        return button;
    }

    /// <summary>Shows a key on a button's label in the selected language.</summary>
    public static void Localize(Button button, LanguageKeys key)
    {
        // TextButton names its text node "Label", and this lookup depends on that name. A button
        // without such a child gets the component on its own node.
        var label = button.Node.Find("Label") ?? button.Node;
        label.AddComponent(new LocalizedText { key = key });
    }

    /// <summary>A <see cref="TextButton"/> at (x, y) from the parent's top-left corner.</summary>
    public static Button Button(Node parent, string name, string label, float x, float y, float w = 160, float h = 46)
    {
        // TextButton creates the node itself, so Place cannot be used here and its corner-pinned
        // rect is repeated below.
        var button = TextButton(parent, name, label, Raised, 22);
        var rt = button.Node.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return button;
    }

    /// <summary>
    /// The row is 170 by 36. The 28-unit box starts at 4, leaving 4 above and below, the mark sits
    /// 3 inside the box, and the label runs from 38 to 38 + 132 = 170.
    /// </summary>
    public static Toggle Toggle(Node parent, string name, string label, float x, float y, bool on, ToggleGroup? group = null)
    {
        UiSprites.Register();
        var node = Place(parent, name, x, y, 170, 36);
        var box = Place(node, "Background", 0, 4, 28, 28);
        var bg = Panel(box, Raised);
        var check = Place(box, "Checkmark", 3, 3, 22, 22);
        var mark = check.AddComponent(new Image { Sprite = UiSprites.Check, Color = Accent, RaycastTarget = false });
        var text = Place(node, "Label", 38, 0, 132, 36);
        text.AddComponent(new Text { Value = label, FontSize = 20, Color = TextColor, Alignment = TextAlignment.Left, RaycastTarget = false });
        // Initializers run in written order, so the mark and the group are set before IsOn, and
        // the toggle is complete before it joins the node.
        return node.AddComponent(new Toggle { TargetGraphic = bg, Graphic = mark, Group = group, IsOn = on });
    }

    public static Slider Slider(Node parent, string name, float x, float y, float w, float value)
    {
        UiSprites.Register();
        var node = Place(parent, name, x, y, w, 28);
        // The invisible image covers the full 28-unit row, giving the pointer more to hit than the
        // 8-unit track.
        node.AddComponent(new Image { Color = Color.Clear });
        var track = Place(node, "Background", 0, 10, w, 8);
        Panel(track, Raised);
        var area = Place(node, "Fill Area", 0, 10, w, 8);
        var fill = Child(area, "Fill");
        var frt = fill.GetComponent<RectTransform>()!.Stretch();
        Panel(fill, Accent.WithAlpha(0.85f));
        // The handle's area is 12 shorter at both ends: a slider 200 wide gives it 176, from 12 to
        // 188. The width must therefore exceed 24.
        var handleArea = Place(node, "Handle Slide Area", 12, 0, w - 24, 28);
        var handle = Child(handleArea, "Handle");
        var hrt = handle.GetComponent<RectTransform>()!;
        hrt.SizeDelta = new Vector2(28, 28);
        var knob = handle.AddComponent(new Image { Sprite = UiSprites.Knob, Color = TextColor });
        return node.AddComponent(new Slider { FillRect = frt, HandleRect = hrt, TargetGraphic = knob, Value = value });
    }

    /// <summary>
    /// Panel registers the sprites before they are read, so no separate call is needed. The handle
    /// starts out filling the sliding area, which lies 1 unit inside the bar.
    /// </summary>
    public static Scrollbar Scrollbar(Node parent, string name, float x, float y, float h)
    {
        var node = Place(parent, name, x, y, 12, h);
        Panel(node, Surface.WithAlpha(0.9f));
        var area = Child(node, "Sliding Area");
        area.GetComponent<RectTransform>()!.Stretch(1);
        var handle = Child(area, "Handle");
        var hrt = handle.GetComponent<RectTransform>()!.Stretch();
        var img = Panel(handle, Faint);
        return node.AddComponent(new Scrollbar { HandleRect = hrt, TargetGraphic = img, Direction = SliderDirection.BottomToTop });
    }

    public static Dropdown Dropdown(Node parent, string name, float x, float y, float w, IEnumerable<string> options)
    {
        UiSprites.Register();
        var node = Place(parent, name, x, y, w, 42);
        var bg = Panel(node, Raised);
        // The caption stops short of the arrow: at a width of 200 it spans 14 to 164 and the arrow
        // 168 to 186.
        var caption = Place(node, "Label", 14, 0, w - 50, 42);
        var text = caption.AddComponent(new Text { FontSize = 20, Color = TextColor, Alignment = TextAlignment.Left, Wrap = false, RaycastTarget = false });
        var arrow = Place(node, "Arrow", w - 32, 15, 18, 12);
        arrow.AddComponent(new Image { Sprite = UiSprites.Arrow, Color = Accent, RaycastTarget = false });
        // MaxListHeight is six rows of ItemHeight plus 8, or 212. The 34 is written in both
        // places, so change them together.
        var dropdown = node.AddComponent(new Dropdown
        {
            TargetGraphic = bg,
            CaptionText = text,
            ItemHeight = 34,
            MaxListHeight = 6 * 34 + 8,
            ListColor = Surface.WithAlpha(0.98f),
            ItemColor = Raised,
            ItemTextColor = TextColor,
            CheckColor = Accent,
        });
        dropdown.AddOptions(options);
        return dropdown;
    }

    public static InputField InputField(Node parent, string name, float x, float y, float w, string placeholder, string text = "", LineType lineType = LineType.SingleLine, float h = 44)
    {
        var node = Place(parent, name, x, y, w, h);
        var bg = Panel(node, Surface);
        var area = Place(node, "Text Area", 12, 4, w - 24, h - 8);
        // Clips text that is longer than the field to the padded area.
        area.AddComponent<RectMask2D>();
        var hint = Child(area, "Placeholder");
        hint.GetComponent<RectTransform>()!.Stretch();
        var hintText = hint.AddComponent(new Text { Value = placeholder, FontSize = 20, Color = Faint, Alignment = TextAlignment.Left, Wrap = false, RaycastTarget = false });
        var label = Child(area, "Text");
        label.GetComponent<RectTransform>()!.Stretch();
        // A single line is centred vertically, while text of several lines starts at the top.
        var labelText = label.AddComponent(new Text { FontSize = 20, Color = TextColor, Alignment = lineType == LineType.SingleLine ? TextAlignment.Left : TextAlignment.TopLeft, RaycastTarget = false });
        var field = node.AddComponent(new InputField { TargetGraphic = bg, TextComponent = labelText, Placeholder = hintText, LineType = lineType, CaretColor = Accent });
        // Set only after the field knows its TextComponent, and without raising a change
        // notification.
        field.SetTextWithoutNotify(text);
        return field;
    }

    /// <summary>A vertical scroll view: viewport (masked), content that grows with its rows (a vertical group), and a scroll bar.</summary>
    public static (ScrollRect scroll, Node content) ScrollView(Node parent, string name, float x, float y, float w, float h, float spacing = 4)
    {
        var node = Place(parent, name, x, y, w, h);
        Panel(node, Surface.WithAlpha(0.85f));
        // Leaves room for the bar on the right: at a width of 300 the viewport spans 6 to 280 and
        // the bar 284 to 296.
        var viewport = Place(node, "Viewport", 6, 6, w - 26, h - 12);
        viewport.AddComponent<RectMask2D>();
        var content = Child(viewport, "Content");
        var crt = content.GetComponent<RectTransform>()!;
        // Anchored along the viewport's top edge with the pivot on that edge, the content keeps
        // the viewport's width and grows downwards. The zero SizeDelta adds no width, and the
        // fitter below supplies the height.
        crt.AnchorMin = new Vector2(0, 0);
        crt.AnchorMax = new Vector2(1, 0);
        crt.Pivot = new Vector2(0.5f, 0);
        crt.SizeDelta = Vector2.Zero;
        // Rows keep their own heights instead of sharing out spare space. Two rows of 24 with the
        // default spacing give 4 + 24 + 4 + 24 + 4 = 60, which the fitter takes as the content's
        // height.
        content.AddComponent(new VerticalLayoutGroup { Spacing = spacing, ChildForceExpandHeight = false, Padding = new RectOffset(4, 4, 4, 4) });
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        var bar = Scrollbar(node, "Scrollbar", w - 16, 6, h - 12);
        var scroll = node.AddComponent(new ScrollRect
        {
            Content = crt,
            Viewport = viewport.GetComponent<RectTransform>(),
            Horizontal = false,
            MovementType = MovementType.Elastic,
            VerticalScrollbar = bar,
        });
        // Rows belong under the returned content node, not under the scroll view's own node, or
        // the layout group will not arrange them.
        return (scroll, content);
    }

    /// <summary>A line of chat text for a list (wraps, asks the group for its height).</summary>
    public static Text ListLine(Node content, string name, string richText, float size = 20)
    {
        // No position or size is set because the content's vertical group arranges the line.
        var node = Child(content, name);
        return node.AddComponent(new Text { Value = richText, FontSize = size, Color = TextColor, Alignment = TextAlignment.TopLeft, RaycastTarget = false });
    }
}
