/*
 * Builds the pieces of the lobby room as node trees, each filling a parent that the caller has
 * sized. RoleEditor, Steppers, CountDown and RoleOrder each create a root with Part, lay out its
 * children with Area, Side, Label, SmallButton and Scroll, wire the buttons, and return the
 * controller or settings for the room to drive. RoleIcon, RoleEntry and OrderPanel are Template
 * factories given to those controllers, which need them for content that is not built here.
 * Positions mix fractions of the parent with pixel insets, and y grows downwards.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Content;

/// <summary>Builders of the lobby room's parts: role editor, steppers, countdowns, night order.</summary>
public static class LobbyRoomParts
{
    /// <summary>
    /// Used both as the height of a RoleEntry and as the content height of the expandable layer in
    /// RoleEditor, so that the two agree.
    /// </summary>
    private const float RowHeight = 40;
    private const float BarHeight = 40;
    /// <summary>
    /// Stands in where no class colour has been applied yet: the bar of a role icon, and the
    /// background, stripe and shared button colour of a role entry.
    /// </summary>
    private static readonly Color Neutral = Color.FromHex("#5A6475");

    /// <summary>Seconds of the voting time, one per index the server accepts.</summary>
    public static readonly string[] VotingDurations = { "30", "45", "60", "75", "90", "120", "150", "180" };
    /// <summary>Seconds of the night action time, one per index the server accepts.</summary>
    public static readonly string[] RoleUseDurations = { "10", "15", "20", "25", "30", "40" };
    /// <summary>The string key that shows a number of seconds in the selected language ("{0}s", "{0}秒").</summary>
    public const string SecondsKey = "duration_seconds";
    /// <summary>The string key of the night order's heading.</summary>
    public const string NightOrderKey = "lobby_night_order";

    // ---- layout ----

    /// <summary>A node between two fractions of the parent's rectangle, inset by pixels (left, top, right, bottom).</summary>
    private static Node Area(Node parent, string name, float x0, float y0, float x1, float y1, float l = 0, float t = 0, float r = 0, float b = 0)
    {
        // Insets are pixels inward from the anchored edges, and a negative one reaches outward.
        // That is how fixed strips are made: y0 = y1 = 0 with b = -40 gives a strip 40 high along
        // the top, and y0 = y1 = 1 with t = -40 gives one along the bottom.
        var node = new Node(name);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(x0, y0);
        rt.AnchorMax = new Vector2(x1, y1);
        rt.Pivot = Vector2.Zero;
        rt.OffsetMin = new Vector2(l, t);
        rt.OffsetMax = new Vector2(-r, -b);
        parent.AddChild(node);
        return node;
    }

    /// <summary>A node of fixed size against one side of the parent, vertically centred.</summary>
    private static Node Side(Node parent, string name, bool right, float inset, float w, float h)
    {
        var node = new Node(name);
        var rt = node.AddComponent<RectTransform>();
        // Anchor and pivot take the same side, so inset is the gap between the parent's edge and
        // the node's nearest edge. On the right it is negated to point inward: inset 44 and width
        // 50 cover 94 to 44 pixels from the right edge.
        rt.AnchorMin = rt.AnchorMax = new Vector2(right ? 1 : 0, 0.5f);
        rt.Pivot = new Vector2(right ? 1 : 0, 0.5f);
        rt.AnchoredPosition = new Vector2(right ? -inset : inset, 0);
        rt.SizeDelta = new Vector2(w, h);
        parent.AddChild(node);
        return node;
    }

    /// <summary>
    /// One line of text that shrinks from size down to 10 to fit its box. Callers may loosen this
    /// afterwards, as CounterBlock does with Wrap and MinSize. Without a key the text stays empty
    /// for a controller to fill.
    /// </summary>
    private static Text Label(Node parent, string name, float size, TextAlignment alignment, LanguageKeys? key = null)
    {
        var text = Widgets.Label(parent, name, "", size, Widgets.TextColor, alignment);
        text.Wrap = false;
        text.BestFit = true;
        text.MinSize = 10;
        text.MaxSize = size;
        if (key is { } k) text.Node.AddComponent(new LocalizedText { key = k });
        return text;
    }

    /// <summary>
    /// Places the button by the same rule as Side, but on the rectangle that TextButton has already
    /// made. The height is fixed at 32, so the default width gives a square.
    /// </summary>
    private static Button SmallButton(Node parent, string name, string label, Color color, bool right, float inset, float w = 32)
    {
        var button = Widgets.TextButton(parent, name, label, color, 22);
        var rt = button.Node.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(right ? 1 : 0, 0.5f);
        rt.Pivot = new Vector2(right ? 1 : 0, 0.5f);
        rt.AnchoredPosition = new Vector2(right ? -inset : inset, 0);
        rt.SizeDelta = new Vector2(w, 32);
        return button;
    }

    /// <summary>A vertical scroll view filling its parent; rows go into the returned content.</summary>
    private static Node Scroll(Node parent, string name, float spacing)
    {
        // The tree is background, masked viewport, content, and a scrollbar beside the viewport.
        // The caller receives the content alone and adds rows to it without touching the rest.
        var node = Area(parent, name, 0, 0, 1, 1);
        Widgets.Panel(node, Widgets.Surface.WithAlpha(0.85f));
        // The right inset of 18 keeps rows clear of the scrollbar, which covers 14 to 4 pixels
        // from the right edge and so leaves a gap of 4.
        var viewport = Area(node, "Viewport", 0, 0, 1, 1, 4, 4, 18, 4);
        viewport.AddComponent<RectMask2D>();
        var content = new Node("Content");
        var crt = content.AddComponent<RectTransform>();
        // The content spans the viewport's width and hangs from its top edge, with the pivot at
        // the top so that it grows downwards. Its height starts at zero and comes from the
        // ContentSizeFitter, which follows the rows' preferred heights.
        crt.AnchorMin = Vector2.Zero;
        crt.AnchorMax = new Vector2(1, 0);
        crt.Pivot = new Vector2(0.5f, 0);
        crt.SizeDelta = Vector2.Zero;
        content.AddComponent(new VerticalLayoutGroup { Spacing = spacing, ChildForceExpandHeight = false, Padding = new RectOffset(2, 2, 2, 2) });
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        viewport.AddChild(content);
        var bar = Area(node, "Scrollbar", 1, 0, 1, 1, -14, 4, 4, 4);
        Widgets.Panel(bar, Widgets.Surface.WithAlpha(0.9f));
        var area = Area(bar, "Sliding Area", 0, 0, 1, 1, 1, 1, 1, 1);
        var handle = Area(area, "Handle", 0, 0, 1, 1);
        var img = Widgets.Panel(handle, Widgets.Faint);
        var scrollbar = bar.AddComponent(new Scrollbar { HandleRect = handle.GetComponent<RectTransform>(), TargetGraphic = img, Direction = SliderDirection.BottomToTop });
        node.AddComponent(new ScrollRect
        {
            Content = crt,
            Viewport = viewport.GetComponent<RectTransform>(),
            Horizontal = false,
            MovementType = MovementType.Elastic,
            VerticalScrollbar = scrollbar,
        });
        return content;
    }

    /// <summary>
    /// A root that covers its parent, so the caller decides size and place through the parent.
    /// </summary>
    private static Node Part(Node parent, string name)
    {
        var node = new Node(name);
        node.AddComponent<RectTransform>().Stretch();
        parent.AddChild(node);
        return node;
    }

    // ---- role icons ----

    /// <summary>A role icon with a class-coloured bar under it.</summary>
    public static readonly Template RoleIcon = new("RoleIcon", () =>
    {
        // Both role templates make this call before they create an IconObject, so it does not
        // matter which of them is built first.
        IconSprites.Register();
        var node = new Node("RoleIcon");
        node.AddComponent<RectTransform>();
        node.AddComponent(new LayoutElement { PreferredWidth = 36, PreferredHeight = 40, FlexibleWidth = 0 });
        // At the preferred height of 40 the picture takes the top 34 pixels and the class bar the
        // bottom 4, which leaves 2 pixels between them.
        var picture = Area(node, "Icon", 0, 0, 1, 1, 0, 0, 0, 6);
        var image = picture.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        var bar = Area(node, "Class", 0.15f, 1, 0.85f, 1, 0, -4, 0, 0);
        var tint = bar.AddComponent(new Image { Color = Neutral, RaycastTarget = false });
        node.AddComponent(new IconObject { image = image, classColor = tint, displayDescriptionOnHover = false });
        return node;
    });

    /// <summary>One entry of the role editor: icon, name, count and the owner's buttons.</summary>
    public static readonly Template RoleEntry = new("RoleShower", () =>
    {
        IconSprites.Register();
        var node = new Node("RoleShower");
        node.AddComponent<RectTransform>();
        node.AddComponent(new LayoutElement { PreferredHeight = RowHeight, MinHeight = RowHeight });
        // The shower is attached before its parts exist and receives them one by one, because the
        // listeners below need its methods. Its fields are complete only when the factory returns.
        var shower = node.AddComponent(new RoleShower { sharedButtonColor = Neutral });
        var back = Area(node, "Background", 0, 0, 1, 1, 1, 1, 1, 1);
        shower.background = Widgets.Panel(back, Neutral.WithAlpha(0.6f));
        // Spans x 1 to 6: both anchors are on the left edge, and the right inset of -6 reaches
        // outward from it.
        var stripe = Area(node, "Shared", 0, 0, 0, 1, 1, 3, -6, 3);
        shower.panelBackground = stripe.AddComponent(new Image { Color = Neutral, RaycastTarget = false });
        var icon = Side(node, "Icon", false, 8, 32, 32);
        shower.spriteRenderer = icon.AddComponent(new IconObject { image = icon.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false }), displayDescriptionOnHover = false });
        // The name takes the room the controls shown at the right leave it (the shower fits it).
        var name = Area(node, "Name", 0, 0, 1, 1, 46, 2, 84, 2);
        shower.nameTextBox = Label(name, "Text", 18, TextAlignment.Left);
        shower.nameTextBox.MinSize = 12;
        // When shown, the count covers 94 to 44 pixels from the right, which cuts into the name's
        // default right inset of 84. It starts hidden, and the name has to be narrowed when it
        // appears.
        var count = Side(node, "Count", true, 44, 50, 30);
        shower.countBox = count;
        shower.countText = Label(count, "Text", 18, TextAlignment.Center);
        count.SetActive(false);

        shower.addButton = SmallButton(node, "Add", "+", Widgets.Raised, true, 6);
        shower.addButton.OnClick.AddListener(shower.Add);
        // Remove has the same inset as Add, so the two occupy one spot and would overlap if both
        // were visible.
        shower.removeButton = SmallButton(node, "Remove", "-", Widgets.Raised, true, 6);
        shower.removeButton.OnClick.AddListener(shower.Remove);
        // A shared role is added to a class picked by the button's colour.
        // Three buttons side by side, narrow enough to leave the name its room.
        var shared = Side(node, "SharedButtons", true, 4, 64, 32);
        shower.sharedButtons = shared;
        (RoleClass cls, Action add, float inset)[] buttons =
        {
            (RoleClass.netural, shower.AddToNetural, 0),
            (RoleClass.impostor, shower.AddToImpostor, 22),
            (RoleClass.innocent, shower.AddToInnocent, 44),
        };
        // Buttons 20 wide at insets 0, 22 and 44 fill the 64-pixel holder with gaps of 2. Insets
        // count from the right, so they read innocent, impostor, neutral from left to right, the
        // same order as the random buttons in RoleEditor.
        foreach (var (cls, add, inset) in buttons)
            SmallButton(shared, "Add" + cls, "+", LobbyColorSetting.Instance.GetClassColor(cls), true, inset, 20).OnClick.AddListener(add);
        return node;
    });

    /// <summary>
    /// Passed to the RoleController as its headerFactory. The header is returned without a parent
    /// or a size, so placing it is left to the receiver; the count text comes along so that it can
    /// be updated later.
    /// </summary>
    private static (Node header, Text? count) ClassHeader(RoleClass cls)
    {
        var node = new Node("ClassHeader");
        node.AddComponent<RectTransform>();
        // Opaque, so that the rows of a closed container slide in behind it.
        Widgets.Panel(node, Widgets.Raised);
        var stripe = Area(node, "Stripe", 0, 0, 0, 1, 0, 4, -6, 4);
        stripe.AddComponent(new Image { Color = LobbyColorSetting.Instance.GetClassColor(cls), RaycastTarget = false });
        // The last arm is a catch-all, so a class added to RoleClass would be titled neutral until
        // it gets an arm of its own.
        var key = cls switch
        {
            RoleClass.innocent => LanguageKeys.roles_innocent,
            RoleClass.impostor => LanguageKeys.roles_imposter,
            _ => LanguageKeys.roles_neutral,
        };
        // The name stops 60 pixels from the right and the count covers 56 to 8, so a long class
        // name shrinks and does not run into the number.
        Label(Area(node, "Name", 0, 0, 1, 1, 14, 0, 60, 0), "Text", 20, TextAlignment.Left, key);
        var count = Label(Area(node, "Count", 1, 0, 1, 1, -56, 0, 8, 0), "Text", 20, TextAlignment.Right);
        count.Value = "0";
        return (node, count);
    }

    // ---- role editor ----

    /// <summary>The role editor filling <paramref name="parent"/>.</summary>
    public static GameLobbyUI.RoleController RoleEditor(Node parent)
    {
        // The controller is created first with its two factories, and the sections below then fill
        // in its remaining fields. The top bar is 40 high, and the two columns start 4 pixels
        // under it.
        var root = Part(parent, "RoleEditor");
        var controller = root.AddComponent(new GameLobbyUI.RoleController { roleTemplate = RoleEntry, headerFactory = ClassHeader });

        // Total and automatic assignment across the top.
        var bar = Area(root, "Top", 0, 0, 1, 0, 0, 0, 0, -BarHeight);
        Label(Area(bar, "AllRoles", 0, 0, 0.4f, 1, 8, 0, 0, 0), "Text", 20, TextAlignment.Left, LanguageKeys.lobby_allroles);
        controller.allCount = Label(Area(bar, "AllCount", 0.4f, 0, 0.5f, 1), "Text", 20, TextAlignment.Center);
        controller.allCount.Value = "0";
        var auto = Widgets.TextButton(Area(bar, "Auto", 0.5f, 0, 1, 1, 6, 2, 0, 2), "AutoButton", "", Widgets.Raised, 18);
        auto.Node.GetComponent<RectTransform>()!.Stretch();
        Widgets.Localize(auto, LanguageKeys.lobby_auto_assign_roles);
        auto.OnClick.AddListener(controller.AssignAuto);
        controller.AutoButton = auto;

        // The palette on one side, the owner's random roles under it.
        var left = Area(root, "Palette", 0, 0, 0.5f, 1, 0, BarHeight + 4, 3, BarHeight + 4);
        // The palette's area stops 44 pixels above the bottom to make room for the owner's
        // buttons. The chosen roles on the other side have nothing under them and run to the
        // bottom.
        controller.paletteRoot = Scroll(left, "Roles", 2);
        var owner = Area(root, "OwnerButtons", 0, 1, 0.5f, 1, 0, -BarHeight, 3, 0);
        owner.AddComponent(new HorizontalLayoutGroup { Spacing = 4, Padding = new RectOffset(0, 0, 4, 2) });
        foreach (var cls in new[] { RoleClass.innocent, RoleClass.impostor, RoleClass.netural })
        {
            var add = Widgets.TextButton(owner, "Random" + cls, "?", LobbyColorSetting.Instance.GetClassColor(cls), 20);
            // A foreach variable is new in each pass, so each listener keeps its own class. The
            // same lambda over a shared variable would send the last class from all three buttons.
            add.OnClick.AddListener(() => controller.OnRoleAddRequest(RoleType.Random, cls));
        }
        controller.OwnerButtons = owner;

        // The chosen roles by class.
        var chosen = Area(root, "Chosen", 0.5f, 0, 1, 1, 3, BarHeight + 4, 0, 0);
        Widgets.Panel(chosen, Widgets.Surface.WithAlpha(0.85f));
        var layerNode = Area(chosen, "Layer", 0, 0, 1, 1, 2, 2, 2, 2);
        // The layer positions its headers and rows by these numbers, so contentHeigth has to match
        // the height that RoleEntry asks for.
        controller.layer = layerNode.AddComponent(new VerticalExpandableLayer { headerHeigth = 36, contentHeigth = RowHeight, containerPadding = 4, contentPadding = 2 });
        return controller;
    }

    // ---- steppers ----

    /// <summary>The owner's steppers, stacked in <paramref name="parent"/>.</summary>
    public static List<LobbySetting> Steppers(Node parent)
    {
        // One table line makes one stepper: the lobby data key, the caption and the values to step
        // through. Widths are derived from the table's length, so another line narrows the others
        // without further changes.
        var root = Part(parent, "Steppers");
        (string key, LanguageKeys label, string[] values)[] table =
        {
            (GameLobby.LobbyDataKey.votingduration, LanguageKeys.voting_duration, VotingDurations),
            (GameLobby.LobbyDataKey.roleuseduration, LanguageKeys.settings_role_use_duration, RoleUseDurations),
        };
        var result = new List<LobbySetting>();
        // Labels over their controls, all at one size.
        var equalizer = root.AddComponent<TextFontSizeEqualizer>();
        for (int i = 0; i < table.Length; i++)
        {
            var (key, label, values) = table[i];
            // The cast comes before the division, since integer division would give 0. With two
            // entries the ranges are 0 to 0.5 and 0.5 to 1.
            float x0 = (float)i / table.Length, x1 = (float)(i + 1) / table.Length;
            // Only inner sides get the 3-pixel inset, so neighbours stand 6 pixels apart while the
            // outer edges stay flush with the parent.
            var node = Area(root, "Setting_" + key, x0, 0, x1, 1, i == 0 ? 0 : 3, 0, i == table.Length - 1 ? 0 : 3, 0);
            Widgets.Panel(node, Widgets.Surface.WithAlpha(0.85f));
            // ToList gives the setting its own copy, so a change to its list cannot reach the
            // shared static array. The order of the values must be kept, because a value is
            // identified by its index.
            var setting = node.AddComponent(new LobbySetting { lobbyDataKey = key, indexes = values.ToList(), valueFormatKey = SecondsKey });
            equalizer.AddText(Label(Area(node, "Label", 0, 0, 1, 0.42f, 8, 4, 8, 0), "Text", 18, TextAlignment.Center, label));
            var controls = Area(node, "Controls", 0.15f, 0.42f, 0.85f, 1, 0, 0, 0, 4);
            setting.minus = SmallButton(controls, "Minus", "-", Widgets.Raised, false, 4, 36);
            setting.plus = SmallButton(controls, "Plus", "+", Widgets.Raised, true, 6, 36);
            // Minus covers 4 to 40 from the left and plus 42 to 6 from the right, so these insets
            // leave 4 pixels on either side of the value.
            setting.text = Label(Area(controls, "Value", 0, 0, 1, 1, 44, 0, 46, 0), "Text", 20, TextAlignment.Center);
            setting.minus.OnClick.AddListener(setting.Minus);
            setting.plus.OnClick.AddListener(setting.Plus);
            result.Add(setting);
        }
        return result;
    }

    // ---- countdowns ----

    /// <summary>The countdown view filling <paramref name="parent"/>.</summary>
    public static LobbyCountDownController CountDown(Node parent)
    {
        // The background, both counters and the role strip all hang under one node, so switching
        // that node shows or hides the whole view.
        var root = Part(parent, "CountDown");
        var controller = root.AddComponent(new LobbyCountDownController { iconTemplate = RoleIcon });
        var global = Area(root, "Global", 0, 0, 1, 1);
        Widgets.Panel(global, Widgets.Surface.WithAlpha(0.85f));
        // Handing the node over through this list leaves its visibility to the controller; nothing
        // here turns it off.
        controller.globalUIEnable.Add(global);
        // One counter at a time in the same place: the long wait, then the start countdown.
        controller.longCounter = CounterBlock(global, "LongCountdown", LanguageKeys.quick_play_min_start_requirement, CountType.Basic);
        controller.gameCounter = CounterBlock(global, "StartCountdown", LanguageKeys.lobby_game_starting, CountType.LastThree);
        // The strip is 42 pixels high along the bottom, which holds a RoleIcon of 40.
        // CounterBlock's bottom inset of 46 keeps the numbers above it.
        var strip = Area(global, "Roles", 0, 1, 1, 1, 6, -44, 6, 2);
        strip.AddComponent(new HorizontalLayoutGroup { Spacing = 2, ChildForceExpandWidth = false, ChildAlignment = TextAlignment.Center });
        controller.roleStrip = strip;
        return controller;
    }

    // The caption on the reading side beside the number, on two lines when it needs them.
    private static Counter CounterBlock(Node parent, string name, LanguageKeys key, CountType type)
    {
        var node = Area(parent, name, 0, 0, 1, 1, 10, 2, 10, 46);
        var label = Label(Area(node, "Label", 0, 0, 0.78f, 1), "Text", 18, TextAlignment.Left, key);
        // Undoes the single line set by Label, and the larger minimum size makes a long caption
        // break into lines before it gets too small to read.
        label.Wrap = true;
        label.MinSize = 14;
        var time = Label(Area(node, "Time", 0.78f, 0, 1, 1), "Text", 34, TextAlignment.Right);
        return node.AddComponent(new Counter { timeText = time, countType = type, StartColor = Widgets.TextColor, EndColor = Color.FromHex("#E05A4F") });
    }

    // ---- night order ----

    private static readonly Template OrderPanel = new("RoleOrderPanel", () =>
    {
        // The 70 pixels hold a header from 2 to 26 and icons from 28 to 68. Those 40 pixels equal
        // the preferred height of a RoleIcon, so a change to either height affects the other.
        var node = new Node("RoleOrderPanel");
        node.AddComponent<RectTransform>();
        node.AddComponent(new LayoutElement { PreferredHeight = 70, MinHeight = 70 });
        Widgets.Panel(node, Widgets.Raised.WithAlpha(0.7f));
        var header = Label(Area(node, "Header", 0, 0, 1, 0, 10, 2, 10, -26), "Text", 18, TextAlignment.Left);
        var icons = Area(node, "Icons", 0, 0, 1, 1, 8, 28, 8, 2);
        icons.AddComponent(new HorizontalLayoutGroup { Spacing = 4, ChildForceExpandWidth = false });
        return node.AddComponent(new RoleOrderPanel { header = header, icons = icons }).Node;
    });

    /// <summary>The night order reference filling <paramref name="parent"/>; hidden until <see cref="RoleOrderToggle"/> or the room shows it.</summary>
    public static RoleOrderDisplayer RoleOrder(Node parent)
    {
        // The displayer receives both templates and the scroll content, and it fills the list
        // itself. The heading takes the top 30 pixels and the list begins at 32.
        var root = Part(parent, "RoleOrder");
        var displayer = root.AddComponent(new RoleOrderDisplayer { panelTemplate = OrderPanel, iconTemplate = RoleIcon });
        var heading = Label(Area(root, "Heading", 0, 0, 1, 0, 4, 0, 4, -30), "Text", 20, TextAlignment.Left);
        heading.Color = Widgets.Accent;
        // This heading is looked up by a string key, where the other captions here use a
        // LanguageKeys value.
        heading.Node.AddComponent(new LocalizedText { stringKey = NightOrderKey });
        displayer.panelsRoot = Scroll(Area(root, "List", 0, 0, 1, 1, 0, 32, 0, 0), "Orders", 4);
        root.SetActive(false);
        return displayer;
    }

    /// <summary>A small button that shows and hides the night order reference.</summary>
    public static Button RoleOrderToggle(Node parent, RoleOrderDisplayer displayer)
    {
        var button = Widgets.TextButton(parent, "RoleOrderToggle", "", Widgets.Raised, 18);
        button.Node.GetComponent<RectTransform>()!.Stretch();
        Widgets.Localize(button, LanguageKeys.lobby_roles);
        // Flips the displayer's own flag, so a click has the same effect whether or not a parent
        // is hidden at that moment.
        button.OnClick.AddListener(() => displayer.Node.SetActive(!displayer.Node.ActiveSelf));
        return button;
    }
}
