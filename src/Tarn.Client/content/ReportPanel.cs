/*
 * Builds the bug report window with its screenshot painter, and the progress screen of the data
 * update. ReportPanel.Add is the entry for the first: it puts the uploader on the services node,
 * assembles the tab, window, painter and message boxes under one detached root, wires the buttons
 * to a UIManager, and only then attaches the root to the active scene. PatcherScreen.Add instead
 * hands its GamePatcher a template and a canvas to hold the screen. Most parts sit at fixed
 * positions in a centred frame, while the painter is laid out in fractions of the screen.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>The icons of the report panel and the painter.</summary>
public static class ReportSprites
{
    public const string Bug = "report-bug";
    public const string Camera = "report-camera";
    public const string Close = "report-close";
    public const string Brush = "report-brush";
    public const string Eraser = "report-eraser";
    public const string Hand = "report-hand";
    public const string Clear = "report-clear";
    public const string Spinner = "report-spinner";

    /// <summary>
    /// Register walks this list, so a new icon has to be added here as well as declared above.
    /// </summary>
    public static readonly string[] All = { Bug, Camera, Close, Brush, Eraser, Hand, Clear, Spinner };

    private static int _registered;

    public static void Register()
    {
        // Exchange returns the previous value: the first caller gets 0 and registers, later
        // callers get 1 and leave, so no sprite is registered twice.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        foreach (var name in All) SpriteCatalog.Register(new SpriteInfo(name, 64, 64));
    }
}

/// <summary>Builds the bug report panel with its painter, and the uploader, on the long-lived services.</summary>
public static class ReportPanel
{
    public const float FrameWidth = 820;
    public const float FrameHeight = 600;
    /// <summary>
    /// Lower than PatcherScreen.SortOrder (25000), so the update's progress screen comes out above
    /// the report panel.
    /// </summary>
    public const int SortOrder = 20000;
    /// <summary>
    /// The gap between slots is divided by Slots - 1, so there must be at least two; four of the
    /// present width would need 1024 and overlap in the frame's 820.
    /// </summary>
    public const int Slots = 3;
    /// <summary>
    /// The starting tint of a slot's picture, read from UIManager so that both use one value.
    /// </summary>
    private static readonly Color Purple = UIManager.SentTint;

    /// <summary>Adds the uploader to the services node, and the report panel beside it (it lives as long).</summary>
    public static UIManager Add(Node services)
    {
        // Both sprite sets are registered before the images below refer to them by name.
        UiSprites.Register();
        ReportSprites.Register();
        var uploader = services.AddComponent(new UsageExample());

        var root = new Node("ReportPanel");
        root.AddComponent<RectTransform>().Stretch();
        // Its own sort order keeps it over whatever canvas it sits on.
        root.AddComponent(new Canvas { OverrideSorting = true, SortOrder = SortOrder });

        // The tab is a sibling of the window, not a child, so it can show while the window is
        // hidden.
        var open = OpenTab(root);

        var window = new Node("ReportWindow");
        window.AddComponent<RectTransform>().Stretch();
        root.AddChild(window);
        var backdrop = Widgets.Backdrop(window, "Backdrop", Palette.Cover.WithAlpha(0.6f));
        var frame = MenuPanels.CentredFrame(window, FrameWidth, FrameHeight);
        frame.Name = "ReportFrame";
        // The negative value makes the background reach 24 beyond the frame on every side, so the
        // contents can use the frame's full width and still have a margin.
        Widgets.Panel(Fill(frame, "Background", -24), Color.Lerp(Widgets.Surface, Palette.Cover, 0.55f).WithAlpha(0.98f));

        // Starts with no options; the manager gets the dropdown below as reportOptionsDropDown.
        var type = Widgets.Dropdown(frame, "ReportType", 0, 0, 300, Array.Empty<string>());
        type.Node.AddComponent(new LocalizedDropdown());
        var close = Round(frame, "CloseReport", ReportSprites.Close, 42);
        var crt = close.Node.GetComponent<RectTransform>()!;
        // Round places its button at the parent's top-left, so the anchors and pivot are moved
        // here to put it in the top-right corner.
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(1, 0);
        crt.AnchoredPosition = Vector2.Zero;

        // The rows are placed by hand from the top: title at 56, description from 112 to 262,
        // slots from 282 to 426, the screenshot button from 446 to 496 and send from 544 to 600. A
        // change of height in one means moving those after it.
        var title = Widgets.InputField(frame, "ReportTitle", 0, 56, FrameWidth, "");
        title.CharacterLimit = 200;
        Placeholder(title, LanguageKeys.bug_report_title);
        var description = Widgets.InputField(frame, "ReportDescription", 0, 112, FrameWidth, "", lineType: LineType.MultiLineNewline, h: 150);
        description.CharacterLimit = 4000;
        Placeholder(description, LanguageKeys.bug_report_description);

        var slots = new List<ScreenshotSlot>();
        // The space left over is shared between the slots: (820 - 3 * 256) / 2 = 26, which puts
        // them at 0, 282 and 564, and the last ends at 820, the frame's edge.
        const float SlotW = 256, SlotH = 144, SlotGap = (FrameWidth - Slots * SlotW) / (Slots - 1);
        for (int i = 0; i < Slots; i++) slots.Add(Slot(frame, i, i * (SlotW + SlotGap), 282, SlotW, SlotH));

        var shoot = Widgets.Button(frame, "TakeScreenshot", "", 0, 446, 360, 50);
        IconBeside(shoot, ReportSprites.Camera);
        Widgets.Localize(shoot, LanguageKeys.bug_report_take_screenshot);
        var attachments = Widgets.Place(frame, "Attachments", 380, 446, FrameWidth - 380, 50);
        var attachmentsText = attachments.AddComponent(new Text { FontSize = 18, Color = Widgets.Faint, Alignment = TextAlignment.Left, BestFit = true, MinSize = 11, MaxSize = 18, RaycastTarget = false });

        var send = Widgets.Button(frame, "SendReport", "", FrameWidth - 240, FrameHeight - 56, 240, 56);
        send.Node.GetComponent<Image>()!.Color = Color.Lerp(Widgets.Raised, Widgets.Accent, 0.45f);
        Widgets.Localize(send, LanguageKeys.bug_report_send);

        // Added after the window, and the message boxes after it, because later siblings are drawn
        // over earlier ones: the painter covers the window and the messages cover both.
        var painterHost = new Node("PainterHost");
        painterHost.AddComponent<RectTransform>().Stretch();
        root.AddChild(painterHost);
        var painter = BuildPainter(painterHost);

        // Only the sending message blocks, so the pointer is held while a report is under way but
        // not by the other two.
        var inProgress = Message(root, "ReportSending", LanguageKeys.bug_report_sending, blocking: true, spinner: true);
        var success = Message(root, "ReportSent", LanguageKeys.bug_report_send_success, blocking: false, spinner: false);
        var fillIn = Message(root, "ReportFillIn", LanguageKeys.bug_report_error_fill, blocking: false, spinner: false);
        // The uploader was created before these boxes existed, so it receives them here.
        uploader.inProgressUI = inProgress;
        uploader.successUI = success;
        uploader.fillInFormMessageUI = fillIn;

        // Only the tab shows at first.
        window.SetActive(false);
        // Created before the listeners because they capture it, but added to the root only at the
        // end.
        var manager = new UIManager
        {
            panels = { open.Node, window },
            inputTitle = title,
            inputDescription = description,
            reportOptionsDropDown = type,
            AttachmentField = attachmentsText,
            screenshotSlots = slots,
            painter = painter,
            window = window,
        };
        // The backdrop has to catch the pointer, or clicks beside the frame would reach whatever
        // lies beneath the window.
        backdrop.GetComponent<Image>()!.RaycastTarget = true;
        open.OnClick.AddListener(() => manager.Open());
        close.OnClick.AddListener(() => manager.Close());
        shoot.OnClick.AddListener(() => manager.TakeScreenshotButton());
        send.OnClick.AddListener(() => manager.ReportIssue());
        for (int i = 0; i < slots.Count; i++)
        {
            // A for loop has a single variable that all the lambdas would share. Without this copy
            // each handler would see its final value, 3, and not the number of its own slot.
            int index = i;
            slots[i].button!.OnClick.AddListener(() => manager.OpenPainter(index));
            slots[i].removeButton!.OnClick.AddListener(() => manager.RemoveScreenshot(index));
        }
        // The tree is attached once it is complete, and the manager goes on last, so it joins a
        // node that is already in a scene, with its fields set. The services node has to be in a
        // world by now, or this line throws.
        services.World!.ActiveScene.Root.AddChild(root);
        root.AddComponent(manager);
        return manager;
    }

    /// <summary>
    /// A child stretched over its parent. In spite of the parameter's name, a positive value leaves
    /// a margin inside the parent (4 shows a slot's border) and a negative one reaches beyond it.
    /// </summary>
    private static Node Fill(Node parent, string name, float outset)
    {
        var node = new Node(name);
        node.AddComponent<RectTransform>().Stretch(outset);
        parent.AddChild(node);
        return node;
    }

    private static void Placeholder(InputField field, LanguageKeys key)
    {
        // The hint is localised only if the placeholder is a Text; the field itself gets its
        // localising component either way.
        if (field.Placeholder is Text hint) hint.Node.AddComponent(new LocalizedText { key = key });
        field.Node.AddComponent(new LocalizedInputField());
    }

    /// <summary>
    /// The open control: a small tab on the right edge of the screen (its right side runs off the
    /// edge), clear of the corners that the screens use.
    /// </summary>
    private static Button OpenTab(Node root)
    {
        var node = Widgets.Place(root, "OpenReport", 0, 0, 50, 56);
        var rt = node.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0.5f);
        rt.Pivot = new Vector2(1, 0.5f);
        // The tab is 50 wide and pushed 12 past the right edge, so 38 stay visible. The icon spans
        // 8 to 36 and so remains whole.
        rt.AnchoredPosition = new Vector2(12, 0);
        var tab = Widgets.Panel(node, Widgets.Raised.WithAlpha(0.92f));
        var glyph = Widgets.Place(node, "Icon", 8, 14, 28, 28);
        glyph.AddComponent(new Image { Sprite = ReportSprites.Bug, Color = Widgets.Accent, RaycastTarget = false });
        return node.AddComponent(new Button { TargetGraphic = tab });
    }

    /// <summary>A round button with an icon.</summary>
    private static Button Round(Node parent, string name, string icon, float side)
    {
        // The icon takes 60 percent of the side with 20 percent around it: for a side of 30 it is
        // 18 wide and starts at 6. The button is left at the parent's top-left for the caller to
        // move.
        var node = Widgets.Place(parent, name, 0, 0, side, side);
        var disc = node.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Widgets.Raised });
        var glyph = Widgets.Place(node, "Icon", side * 0.2f, side * 0.2f, side * 0.6f, side * 0.6f);
        glyph.AddComponent(new Image { Sprite = icon, Color = Widgets.Accent, RaycastTarget = false });
        return node.AddComponent(new Button { TargetGraphic = disc });
    }

    /// <summary>Puts an icon at the start of a text button and moves its label after it.</summary>
    private static void IconBeside(Button button, string icon)
    {
        var rt = button.Node.GetComponent<RectTransform>()!;
        // The size delta equals the height only while the anchors do not stretch vertically, so
        // this suits buttons of a fixed size. At a height of 50 the icon is 32 square and starts 9
        // down.
        float h = rt.SizeDelta.Y;
        var glyph = Widgets.Place(button.Node, "Icon", 12, h * 0.18f, h * 0.64f, h * 0.64f);
        glyph.AddComponent(new Image { Sprite = icon, Color = Widgets.Accent, RaycastTarget = false });
        if (button.Node.Find("Label")?.GetComponent<RectTransform>() is { } label)
        {
            // The label starts 8 after the icon: at a height of 50 the icon ends at 12 + 32 = 44
            // and the label begins at 52.
            label.OffsetMin = new Vector2(h * 0.64f + 20, 4);
            label.OffsetMax = new Vector2(-8, -4);
        }
    }

    /// <summary>
    /// The whole slot is one button whose border image takes the click, while the picture and hint
    /// let the pointer through. The remove button is a separate target on top, so pressing it is
    /// distinct from pressing the slot.
    /// </summary>
    private static ScreenshotSlot Slot(Node frame, int index, float x, float y, float w, float h)
    {
        var node = Widgets.Place(frame, "Slot" + index, x, y, w, h);
        var border = node.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Widgets.Raised });
        var picture = Fill(node, "Picture", 4).AddComponent(new RawImage { Color = Purple, RaycastTarget = false });
        var button = node.AddComponent(new Button { TargetGraphic = border });
        // An empty slot shows a faint camera.
        var hint = Widgets.Place(node, "Hint", w / 2 - 24, h / 2 - 24, 48, 48);
        hint.AddComponent(new Image { Sprite = ReportSprites.Camera, Color = Color.White.WithAlpha(0.25f), RaycastTarget = false });
        var remove = Round(node, "Remove", ReportSprites.Close, 30);
        var rrt = remove.Node.GetComponent<RectTransform>()!;
        rrt.AnchorMin = rrt.AnchorMax = rrt.Pivot = new Vector2(1, 0);
        rrt.AnchoredPosition = new Vector2(-6, 6);
        return node.AddComponent(new ScreenshotSlot { image = picture, button = button, removeButton = remove, hint = hint });
    }

    /// <summary>A message box over the panel; a blocking one dims and holds the pointer, with a spinner.</summary>
    private static Node Message(Node root, string name, LanguageKeys key, bool blocking, bool spinner)
    {
        // The box is built hidden, and whoever receives the returned node switches it on and off.
        var node = new Node(name);
        node.AddComponent<RectTransform>().Stretch();
        root.AddChild(node);
        if (blocking) Widgets.Backdrop(node, "Dim", Palette.Cover.WithAlpha(0.5f));
        var box = MenuPanels.CentredFrame(node, 560, 96);
        box.Name = "Box";
        // A box that does not block lets the pointer through to what is under it. The colour
        // follows the spinner flag, not the blocking one.
        Widgets.Panel(Fill(box, "Background", -12), spinner ? Widgets.Surface : Color.Lerp(Widgets.Surface, Templates.InfoColor, 0.6f)).RaycastTarget = blocking;
        float textX = 0;
        if (spinner)
        {
            var spin = Widgets.Place(box, "Spinner", 8, 16, 64, 64);
            var srt = spin.GetComponent<RectTransform>()!;
            // The pivot moves to the middle so that the image turns about its centre. The position
            // is then shifted by half of 64, which keeps it at the same place as before.
            srt.Pivot = new Vector2(0.5f, 0.5f);
            srt.AnchoredPosition = new Vector2(8 + 32, 16 + 32);
            spin.AddComponent(new Image { Sprite = ReportSprites.Spinner, Color = Widgets.Accent, RaycastTarget = false });
            spin.AddComponent(new rotate { vel = -240 });
            // The text starts 16 after the spinner (8 + 64 + 16), which leaves it 560 - 88 = 472
            // of the box.
            textX = 88;
        }
        var label = Widgets.Place(box, "Text", textX, 0, 560 - textX, 96);
        var text = label.AddComponent(new Text { FontSize = 24, Color = Widgets.TextColor, Alignment = TextAlignment.Center, BestFit = true, MinSize = 12, MaxSize = 24, RaycastTarget = false });
        label.AddComponent(new LocalizedText { key = key });
        node.SetActive(false);
        return node;
    }

    // ---- the painter -------------------------------------------------------------------

    private static Painter BuildPainter(Node host)
    {
        var offsets = new UIOffsets();
        // Used for the picture's frame and its border and also handed to the Painter, so that the
        // layout and the component work from the same fraction.
        const float Ratio = 0.675f;
        var view = new Node("Painter");
        view.AddComponent<RectTransform>().Stretch();
        host.AddChild(view);
        Widgets.Backdrop(view, "Backdrop", Palette.Cover.WithAlpha(0.85f));
        var main = Box(view, "MainBox", offsets.mainPainterBox.X, offsets.mainPainterBox.Y, 0.9f, 0.9f);
        Widgets.Panel(main, Color.Lerp(Widgets.Surface, Palette.Cover, 0.55f).WithAlpha(0.98f)).RaycastTarget = true;

        // The picture's corner is inset from the main box by the whole canvas offset across but
        // only half of it down.
        float px = offsets.mainPainterBox.X + offsets.canvasBox, py = offsets.mainPainterBox.Y + offsets.canvasBox / 2;
        // Built before the picture so that it lies beneath, reaching 5 beyond it on each side as a
        // visible rim.
        Fill(Box(view, "PictureBorder", px, py, Ratio, Ratio), "Border", -5)
            .AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Widgets.Raised, RaycastTarget = false });
        var frame = Box(view, "PictureFrame", px, py, Ratio, Ratio);
        // The picture takes the pointer. The layer over it does not, or it would keep the pointer
        // from the picture.
        var picture = frame.AddComponent(new RawImage { RaycastTarget = true });
        var layerNode = Fill(frame, "Layer", 0);
        var layer = layerNode.AddComponent(new RawImage { RaycastTarget = false });

        // The height is 1 less the column's own top, so the column ends at the bottom of the view
        // whatever the offsets are.
        var column = Box(view, "Tools", offsets.mainPainterBox.X + offsets.toolsbox.X, offsets.mainPainterBox.Y + offsets.toolsbox.Y, 0.15f, 1f - offsets.mainPainterBox.Y - offsets.toolsbox.Y);
        var drawOptions = Widgets.Place(column, "DrawOptions", 0, 0, 0, 30).AddComponent(new Text { FontSize = 22, Color = Widgets.Accent, Alignment = TextAlignment.Center, BestFit = true, MinSize = 12, MaxSize = 22, RaycastTarget = false });

        var bar = Widgets.Place(column, "ToolBar", 0, 0, 0, 44);
        bar.AddComponent(new HorizontalLayoutGroup { Spacing = 6, ChildForceExpandWidth = true, ChildForceExpandHeight = true });
        // The position in this list is cast to Tool to name the buttons, and toolButtons keeps the
        // same order, so the icons have to follow the values of that enum.
        var icons = new List<string> { ReportSprites.Brush, ReportSprites.Eraser, ReportSprites.Hand };
        var toolButtons = new List<Button>();
        foreach (var (icon, i) in icons.Select((icon, i) => (icon, i)))
        {
            var b = Widgets.Place(bar, ((Tool)i).ToString(), 0, 0, 44, 44);
            var bg = Widgets.Panel(b, Widgets.Raised);
            var g = Widgets.Place(b, "Icon", 0, 0, 0, 0);
            var grt = g.GetComponent<RectTransform>()!;
            grt.Stretch(8);
            g.AddComponent(new Image { Sprite = icon, Color = Widgets.TextColor, PreserveAspect = true, RaycastTarget = false });
            toolButtons.Add(b.AddComponent(new Button { TargetGraphic = bg }));
        }

        var sizeGroup = Widgets.Place(column, "Size", 0, 0, 0, 56);
        var sizeLabelNode = Widgets.Place(sizeGroup, "SizeLabel", 0, 0, 0, 26);
        var slabel = sizeLabelNode.GetComponent<RectTransform>()!;
        // Anchored to both sides, so the size delta is added to the parent's width: the label is
        // 30 narrower than the group, and the swatch of 22 at the right leaves a gap of 8.
        slabel.AnchorMax = new Vector2(1, 0);
        slabel.SizeDelta = new Vector2(-30, 26); // clear of the colour swatch
        var sizeLabel = sizeLabelNode.AddComponent(new Text { FontSize = 18, Color = Widgets.TextColor, Alignment = TextAlignment.Left, BestFit = true, MinSize = 11, MaxSize = 18, RaycastTarget = false });
        var swatchNode = Widgets.Place(sizeGroup, "Swatch", 0, 2, 22, 22);
        var srt = swatchNode.GetComponent<RectTransform>()!;
        srt.AnchorMin = srt.AnchorMax = new Vector2(1, 0);
        srt.Pivot = new Vector2(1, 0);
        srt.AnchoredPosition = new Vector2(0, 2);
        var swatch = swatchNode.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Color.White, RaycastTarget = false });
        var slider = Widgets.Slider(sizeGroup, "SizeSlider", 0, 28, 190, 1);
        var slrt = slider.Node.GetComponent<RectTransform>()!;
        slrt.AnchorMax = new Vector2(1, 0);
        slrt.SizeDelta = new Vector2(0, 28);
        // The slider's parts were placed for a fixed width; let them follow the column's.
        foreach (var part in new[] { "Background", "Fill Area", "Handle Slide Area" })
            if (slider.Node.Find(part)?.GetComponent<RectTransform>() is { } prt)
            {
                // The handle's area keeps 12 free at each end, which makes its size delta -24; the
                // other parts take the full width. Each part keeps its height.
                float inset = part == "Handle Slide Area" ? 12 : 0;
                prt.AnchorMax = new Vector2(1, 0);
                prt.SizeDelta = new Vector2(-2 * inset, prt.SizeDelta.Y);
            }
        slider.MinValue = 0;

        var wheelNode = Widgets.Place(column, "ColorWheel", 0, 0, 180, 180);
        var wheel = wheelNode.AddComponent(new RawImage { RaycastTarget = true });
        var clear = Widgets.Button(column, "ClearDrawing", "", 0, 0, 0, 44);
        var clearIcon = Widgets.Place(clear.Node, "Icon", 0, 0, 0, 0);
        clearIcon.GetComponent<RectTransform>()!.Stretch(7);
        clearIcon.AddComponent(new Image { Sprite = ReportSprites.Clear, Color = Widgets.TextColor, PreserveAspect = true, RaycastTarget = false });
        // This button shows only its icon, so the label that came with it is removed.
        clear.Node.Find("Label")?.Destroy();
        var save = Widgets.Button(column, "SavePainting", "", 0, 0, 0, 48);
        save.Node.GetComponent<Image>()!.Color = Color.Lerp(Widgets.Raised, Widgets.Accent, 0.45f);
        var saveLabel = save.Node.Find("Label")!.GetComponent<Text>()!;

        // Starts as far down as the tools column, and its right edge falls at mainPainterBox.X + 1
        // - toolsbox.X, because the 0.15 taken off the left is the column's width.
        var closeColumn = Box(view, "CloseColumn", offsets.mainPainterBox.X + (1 - offsets.toolsbox.X) - 0.15f, offsets.mainPainterBox.Y + offsets.toolsbox.Y, 0.15f, 0.2f);
        var close = Round(closeColumn, "ClosePainter", ReportSprites.Close, 48);
        close.Node.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(30, 0);

        // The component goes on the host and holds the view as a field, so switching the view off
        // leaves the component's own node active.
        var painter = host.AddComponent(new Painter
        {
            uIOffsets = offsets,
            canvasScaleRatio = Ratio,
            toolIcons = icons,
            clearDwatingIcon = ReportSprites.Clear,
            view = view,
            picture = picture,
            layer = layer,
            wheel = wheel,
            swatch = swatch,
            drawOptionsLabel = drawOptions,
            sizeLabel = sizeLabel,
            saveLabel = saveLabel,
            sizeSlider = slider,
            toolButtons = toolButtons,
            sizeGroup = sizeGroup,
            clearButton = clear,
            saveButton = save,
            closeButton = close,
        });
        return painter;
    }

    /// <summary>A node covering fractions of its parent: from (x, y) of the width and height, w by h of them.</summary>
    private static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        // Position and size live wholly in the anchors, and the zero size delta adds nothing, so
        // the node scales with its parent. For example x = 0.05 with w = 0.9 covers 5 to 95
        // percent of the width.
        var node = new Node(name);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(x, y);
        rt.AnchorMax = new Vector2(x + w, y + h);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        parent.AddChild(node);
        return node;
    }
}

/// <summary>The data update's front on the long-lived services, with its progress screen on a canvas of its own.</summary>
public static class PatcherScreen
{
    /// <summary>
    /// Higher than ReportPanel.SortOrder (20000), so an update in progress shows above the report
    /// panel.
    /// </summary>
    public const int SortOrder = 25000;

    public static GamePatcher Add(Node services)
    {
        UiSprites.Register();
        var holder = new Node("PatcherHolder");
        holder.AddComponent(new Canvas { SortOrder = SortOrder });
        // The holder joins the active scene first and is then marked to outlive it, so the
        // progress screen's canvas survives a change of scene. The services node must already be
        // in a world.
        services.World!.ActiveScene.Root.AddChild(holder);
        holder.DontDestroyOnLoad();
        return services.AddComponent(new GamePatcher { patcherUiTemplate = Screen, patcherHolder = holder });
    }

    /// <summary>
    /// Passed to the GamePatcher as a template, so no screen is built by Add itself; each run of
    /// the builder returns a new one with its PatcherUI filled in.
    /// </summary>
    public static readonly Template Screen = new("PatcherScreen", () =>
    {
        var root = new Node("PatcherScreen");
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent(new Image { Color = Palette.Cover.WithAlpha(0.55f) });
        var frame = MenuPanels.CentredFrame(root, 640, 220);
        frame.Name = "PatcherFrame";
        var bg = new Node("Background");
        // Reaches 20 beyond the frame on each side, so the texts and bar can span the frame's
        // whole 640.
        bg.AddComponent<RectTransform>().Stretch(-20);
        frame.AddChild(bg);
        Widgets.Panel(bg, Widgets.Surface);
        var title = Widgets.Place(frame, "Title", 0, 0, 640, 40).AddComponent(new Text { FontSize = 28, Color = Widgets.Accent, Alignment = TextAlignment.Center, RaycastTarget = false });
        var status = Widgets.Place(frame, "Status", 0, 48, 640, 56).AddComponent(new Text { FontSize = 20, Color = Widgets.TextColor, Alignment = TextAlignment.Center, BestFit = true, MinSize = 12, MaxSize = 20, RaycastTarget = false });
        var track = Widgets.Place(frame, "Track", 0, 112, 640, 14);
        Widgets.Panel(track, Widgets.Raised).RaycastTarget = false;
        // Lies exactly over the track and is added after it, so the filled part covers the track.
        // A fill amount of 0 starts it empty.
        var fill = Widgets.Place(frame, "Bar", 0, 112, 640, 14);
        var bar = fill.AddComponent(new Image { Color = Widgets.Accent, Type = ImageType.Filled, FillAmount = 0, RaycastTarget = false });
        var detail = Widgets.Place(frame, "Detail", 0, 132, 640, 28).AddComponent(new Text { FontSize = 16, Color = Widgets.Faint, Alignment = TextAlignment.Center, Wrap = false, BestFit = true, MinSize = 10, MaxSize = 16, RaycastTarget = false });
        // Both buttons occupy the same rectangle, centred in the frame (290 + 60 / 2 = 320, half
        // of 640), so they are meant to be shown one at a time. PatcherUI receives both.
        var cancel = IconButton(frame, "CancelUpdate", ReportSprites.Close, 290, 168);
        var dismiss = IconButton(frame, "DismissUpdate", UiSprites.Check, 290, 168);
        root.AddComponent(new PatcherUI { title = title, status = status, detail = detail, bar = bar, cancelButton = cancel, dismissButton = dismiss });
        return root;
    });

    private static Button IconButton(Node parent, string name, string icon, float x, float y)
    {
        // The icon of 30 is centred in the 60 by 48 button, with 15 at each side and 9 above and
        // below.
        var node = Widgets.Place(parent, name, x, y, 60, 48);
        var bg = Widgets.Panel(node, Widgets.Raised);
        var glyph = Widgets.Place(node, "Icon", 15, 9, 30, 30);
        glyph.AddComponent(new Image { Sprite = icon, Color = Widgets.Accent, RaycastTarget = false });
        return node.AddComponent(new Button { TargetGraphic = bg });
    }
}
