/*
 * Assembles the room panel from three columns under a header and connects it to the GameLobbyUI
 * component that runs the room. Build places the columns, fills them through LobbyRoomParts,
 * ChatPanel, ColorButtons and the MemberRow builder, and collects the controllers these return.
 * The room component is created last, on a node beside the panel, because it needs those
 * controllers and texts as fields; the leave, start and ready buttons are wired after it exists.
 * Column and RightAnchored tie blocks to the left, centre or right of their parent, and pixel
 * offsets do the rest.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Content;

/// <summary>
/// The menu's Room panel: a header with the lobby's name and id, the member list with the colour
/// buttons on the left, roles, steppers and countdowns in the middle with the start button, the
/// chat and the night order on the right.
/// </summary>
public static class LobbyRoomScreen
{
    /// <summary>
    /// Also sets the height of the member list in Build, which is computed as 13 rows of this
    /// height plus 3 pixels of spacing.
    /// </summary>
    public const float RowHeight = 32;
    /// <summary>
    /// On a panel 1280 wide the columns cover 24 to 428, 444 to 868 and 884 to 1256, with 16 pixels
    /// between neighbours. Widening one means moving the next.
    /// </summary>
    private const float Margin = 24;
    private const float Top = 68;
    private const float LeftWidth = 404;
    private const float MiddleWidth = 424;
    private const float RightWidth = 372;

    /// <summary>Builds the panel under the menu canvas and registers it with the screens.</summary>
    public static Node Build(Node canvas, MenuScreens screens)
    {
        // Comes first because the ready mark and the member avatars use sprites from UiSprites.
        UiSprites.Register();
        var panel = new Node("RoomScreen");
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent(new Image { Color = Widgets.Surface.WithAlpha(0.97f) });
        canvas.AddChild(panel);

        // Header.
        var header = Column(panel, "Header", 0, 0, 0, 1280, 60);
        // Stretches the header between the panel's left and right edges. With both edges anchored,
        // the zero in the next SizeDelta means the full width, so the 1280 passed to Column no
        // longer counts.
        header.GetComponent<RectTransform>()!.AnchorMax = new Vector2(1, 0);
        header.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 60);
        header.AddComponent(new Image { Color = Widgets.Raised.WithAlpha(0.6f), RaycastTarget = false });
        var leave = Widgets.Button(header, "Leave", "", Margin, 9, 150, 42);
        Widgets.Localize(leave, LanguageKeys.lobby_leave);
        // The name box ends at x 814. The id box is tied to the right edge and begins at 876 on a
        // header 1280 wide, so the two stay apart.
        var name = Widgets.Place(header, "LobbyName", Margin + 170, 8, 620, 44);
        var nameText = name.AddComponent(new Text { FontSize = 30, Color = Widgets.Accent, Alignment = TextAlignment.Left, Wrap = false, BestFit = true, MinSize = 16, MaxSize = 30, RaycastTarget = false });
        var id = RightAnchored(header, "LobbyId", Margin, 14, 380, 32);
        var idText = id.AddComponent(new Text { FontSize = 20, Color = Widgets.Faint, Alignment = TextAlignment.Right, Wrap = false, BestFit = true, MinSize = 12, MaxSize = 20, RaycastTarget = false });

        // Left: members and colours.
        var left = Column(panel, "Members", 0, Margin, Top, LeftWidth, 720 - Top - 16);
        var players = Widgets.Place(left, "PlayersLabel", 0, 0, 300, 30);
        players.AddComponent(new Text { FontSize = 22, Color = Widgets.TextColor, Alignment = TextAlignment.Left, RaycastTarget = false })
            .Node.AddComponent(new LocalizedText { key = LanguageKeys.lobby_players });
        var count = Widgets.Place(left, "UserCount", LeftWidth - 80, 0, 80, 30);
        var countText = count.AddComponent(new Text { FontSize = 22, Color = Widgets.Accent, Alignment = TextAlignment.Right, RaycastTarget = false });
        // Thirteen rows fit without scrolling.
        var (_, rows) = Widgets.ScrollView(left, "UserList", 0, 34, LeftWidth, 13 * (RowHeight + 3) + 12, 3);
        // Repeats the list's top and height from the line above and adds a gap of 10: 34 + 467 +
        // 10 = 511. If the number of rows changes, both expressions must change.
        float colorsTop = 34 + 13 * (RowHeight + 3) + 12 + 10;
        var colorsLabel = Widgets.Place(left, "ColorsLabel", 0, colorsTop, 300, 26);
        colorsLabel.AddComponent(new Text { FontSize = 20, Color = Widgets.TextColor, Alignment = TextAlignment.Left, RaycastTarget = false })
            .Node.AddComponent(new LocalizedText { key = LanguageKeys.lobby_colors });
        // The swatches start at 541 and their two rows end at 634, just inside the column's height
        // of 636.
        var showers = ColorButtons(left, colorsTop + 30);

        // Middle: roles, steppers, countdowns, start.
        var middle = Column(panel, "Roles", 0.5f, -196, Top, MiddleWidth, 720 - Top - 16);
        // The middle column is stacked by hand: roles 0 to 368, steppers 376 to 472, countdown 480
        // to 572, buttons 584 to 636. The last value is the column's full height, so a taller
        // block must take its pixels from another.
        var roleArea = Widgets.Place(middle, "RoleEditorArea", 0, 0, MiddleWidth, 368);
        var roleEditor = LobbyRoomParts.RoleEditor(roleArea);
        // The expandable layer places its rows itself.
        roleArea.AddComponent<RightToLeftMirrorStop>();
        var stepperArea = Widgets.Place(middle, "SteppersArea", 0, 376, MiddleWidth, 96);
        var steppers = LobbyRoomParts.Steppers(stepperArea);
        var countdownArea = Widgets.Place(middle, "CountDownArea", 0, 480, MiddleWidth, 92);
        var countdown = LobbyRoomParts.CountDown(countdownArea);
        var start = Widgets.Button(middle, "Start", "", MiddleWidth - 220, 584, 220, 52);
        // Tints the button 45 percent of the way from the raised colour to the accent, so that it
        // stands out from the other buttons.
        start.Node.GetComponent<Image>()!.Color = Color.Lerp(Widgets.Raised, Widgets.Accent, 0.45f);
        Widgets.Localize(start, LanguageKeys.lobby_start);
        // Ends 12 pixels left of the start button. The check mark inside is 28 wide with 12 on
        // either side, which centres it in the 52.
        var ready = Widgets.Button(middle, "Ready", "", MiddleWidth - 220 - 64, 584, 52, 52);
        var readyMark = Widgets.Place(ready.Node, "Check", 12, 12, 28, 28);
        readyMark.AddComponent(new Image { Sprite = UiSprites.Check, Color = Widgets.Accent, RaycastTarget = false });

        // Right: chat and night order.
        var right = Column(panel, "Side", 1, -(Margin + RightWidth), Top, RightWidth, 720 - Top - 16);
        var chatArea = Widgets.Place(right, "ChatArea", 0, 0, RightWidth, 384);
        var chat = ChatPanel.Build(chatArea);
        chatArea.AddComponent<RightToLeftMirrorStop>();
        // Takes what the chat leaves of the column: it starts 8 pixels under the chat and is 244
        // high.
        var orderArea = Widgets.Place(right, "RoleOrderArea", 0, 392, RightWidth, 720 - Top - 16 - 392);
        Widgets.Panel(orderArea, Widgets.Surface.WithAlpha(0.85f));
        var order = LobbyRoomParts.RoleOrder(orderArea);
        // The room has the space: the night order is always on show beside the chat.
        order.Node.SetActive(true);

        // Sits on the left column but also receives the start and ready nodes of the middle one.
        // Rows are not made here: the controller gets MemberRow as its rowBuilder and the scroll
        // content as their holder.
        var members = left.AddComponent(new LobbyUserController
        {
            userHolder = rows,
            rowBuilder = MemberRow,
            colorShowers = showers,
            startButton = start.Node,
            readyButton = ready.Node,
            userCountText = countText,
        });
        panel.AddComponent<RightToLeftMirror>();
        screens.Register(MenuScreens.Room, panel);

        // The room itself stays active with the menu, so that it hears joins while its panel is hidden.
        var roomNode = new Node("LobbyRoom");
        roomNode.AddComponent<RectTransform>();
        canvas.AddChild(roomNode);
        // Every part handed over here must already be built, which is why the room comes after the
        // three columns.
        var room = roomNode.AddComponent(new GameLobbyUI
        {
            roleController = roleEditor,
            lobbySettings = steppers,
            countDownController = countdown,
            roleOrderDisplayer = order,
            chat = chat,
            userController = members,
            screens = screens,
            lobbyNameText = nameText,
            lobbyIdText = idText,
        });
        // The buttons were created long before the room, so their listeners can be attached only
        // now.
        leave.OnClick.AddListener(room.LeaveLobby);
        start.OnClick.AddListener(room.StartGame);
        ready.OnClick.AddListener(room.SendReady);
        return panel;
    }

    /// <summary>A block at (x, y) from the top of the panel, horizontally anchored at <paramref name="anchorX"/> (0 left, 0.5 centre, 1 right).</summary>
    private static Node Column(Node parent, string name, float anchorX, float x, float y, float w, float h)
    {
        // The pivot is the block's top left corner, so x runs from the anchor to the block's left
        // edge. For an anchor of 1, x must be negative and include the width: -(24 + 372) leaves
        // the right margin of 24.
        var node = Widgets.Place(parent, name, 0, 0, w, h);
        var rt = node.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(anchorX, 0);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        return node;
    }

    /// <summary>
    /// fromRight is the gap between the right edges of parent and block, so the block keeps its
    /// distance when the parent's width changes.
    /// </summary>
    private static Node RightAnchored(Node parent, string name, float fromRight, float y, float w, float h)
    {
        var node = Widgets.Place(parent, name, 0, 0, w, h);
        var rt = node.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(1, 0);
        rt.AnchoredPosition = new Vector2(-fromRight, y);
        return node;
    }

    // Two rows of eight swatches; the fifteen wearable colours in their order.
    private static List<LobbyColorShower> ColorButtons(Node parent, float top)
    {
        // Eight swatches take 8 * 42 + 7 * 9 = 399 pixels, which fits the column's 404.
        const float size = 42, gap = 9;
        var showers = new List<LobbyColorShower>();
        // GetValues returns the colours sorted by their numeric value, and Unknown is left out
        // because it cannot be chosen.
        var colors = Enum.GetValues<LobbyColor>().Where(c => c != LobbyColor.Unknown).ToList();
        for (int i = 0; i < colors.Count; i++)
        {
            // The remainder gives the column and the quotient the row: index 9 lands in column 1
            // of row 1, at x 51 and y top + 51. The node is named after the colour's number, not
            // its position.
            var node = Widgets.Place(parent, "Color" + (int)colors[i], (i % 8) * (size + gap), top + (i / 8) * (size + gap), size, size);
            var swatch = Widgets.Panel(node, Color.White);
            var button = node.AddComponent(new Button { TargetGraphic = swatch });
            var cross = Widgets.Place(node, "Cross", 0, 0, size, size);
            // The shade covers the whole swatch, so it ignores the pointer and leaves clicks to
            // the button beneath.
            cross.AddComponent(new Image { Color = Color.Black.WithAlpha(0.45f), RaycastTarget = false });
            var mark = Widgets.Label(cross, "Mark", "✕", 30, Palette.Mist, TextAlignment.Center);
            mark.Wrap = false;
            var shower = node.AddComponent(new LobbyColorShower { swatch = swatch, cross = cross });
            // Runs after the initializer has set swatch and cross, so the shower has both when it
            // receives its colour.
            shower.Init(colors[i]);
            button.OnClick.AddListener(shower.Click);
            showers.Add(shower);
        }
        return showers;
    }

    /// <summary>One member row: colour wash and stripe, avatar placeholder, name, owner sign and the owner's buttons, the not-ready mark.</summary>
    public static UserController MemberRow(Node holder)
    {
        // Adds the row to the holder itself and returns its controller, so the caller should not
        // parent it again. Stripe and wash start clear, and name and initial start empty, for the
        // controller to fill.
        var row = new Node("UserRow");
        row.AddComponent<RectTransform>();
        row.AddComponent(new LayoutElement { MinHeight = RowHeight, PreferredHeight = RowHeight });
        Widgets.Panel(row, Widgets.Raised);
        holder.AddChild(row);

        // Added before the other children so that it is drawn behind them.
        var wash = Widgets.Backdrop(row, "Background", Color.Clear);
        wash.GetComponent<Image>()!.RaycastTarget = false;
        var stripe = Widgets.Place(row, "Stripe", 0, 0, 6, RowHeight);
        var stripeImage = stripe.AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        var avatar = Widgets.Place(row, "Avatar", 12, 3, RowHeight - 6, RowHeight - 6);
        var avatarImage = avatar.AddComponent(new Image { Sprite = UiSprites.Knob, Color = LobbyColorSetting.Instance.UnknownColor, RaycastTarget = false });
        var initial = Widgets.Label(avatar, "Initial", "", 16, Palette.Night, TextAlignment.Center);
        initial.Wrap = false;

        var nameNode = Widgets.Place(row, "Name", 48, 0, 0, RowHeight);
        var nrt = nameNode.GetComponent<RectTransform>()!;
        nrt.AnchorMax = new Vector2(1, 0);
        // The name is anchored to both sides, so this is the row's width less 176: 48 on the left,
        // and four slots of 30 plus 8 on the right. A row 400 wide gives it 224.
        nrt.SizeDelta = new Vector2(-48 - 4 * 30 - 8, RowHeight);
        var name = nameNode.AddComponent(new Text { FontSize = 19, Color = Widgets.TextColor, Alignment = TextAlignment.Left, Wrap = false, BestFit = true, MinSize = 11, MaxSize = 19, RaycastTarget = false });

        var sign = RightAnchored(row, "OwnerSign", 8, 2, 28, 28);
        Widgets.Label(sign, "Star", "★", 22, Widgets.Accent, TextAlignment.Center).Wrap = false;
        // Right-hand slots are 30 apart: the owner sign covers 8 to 36 pixels from the right edge,
        // MakeOwner 38 to 64, Ban 68 to 94 and Kick 98 to 124.
        var kick = RowButton(row, "Kick", "✕", 3 * 30 + 8);
        var ban = RowButton(row, "Ban", "⊘", 2 * 30 + 8);
        var owner = RowButton(row, "MakeOwner", "☆", 30 + 8);

        // Comes last so that it dims everything in the row. It ignores the pointer, so the buttons
        // under it still take clicks. The zero width is replaced below by anchors that span the
        // row.
        var notReady = RightAnchored(row, "NotReady", 0, 0, 0, RowHeight);
        var rrt = notReady.GetComponent<RectTransform>()!;
        rrt.AnchorMin = Vector2.Zero;
        rrt.AnchorMax = new Vector2(1, 0);
        rrt.SizeDelta = new Vector2(0, RowHeight);
        notReady.AddComponent(new Image { Color = Palette.Night.WithAlpha(0.45f), RaycastTarget = false });

        var controller = row.AddComponent(new UserController
        {
            background = wash.GetComponent<Image>(),
            colorStripe = stripeImage,
            avatar = avatarImage,
            avatarInitial = initial,
            username = name,
            KickButton = kick,
            BanButton = ban,
            MakeRoomOwnerButton = owner,
            OwnerSign = sign,
            readyPanel = notReady,
        });
        kick.OnClick.AddListener(controller.KickUser);
        ban.OnClick.AddListener(controller.BanUser);
        owner.OnClick.AddListener(controller.SetAsLobbyOwner);
        // Called once the button fields are set, so a new row starts without owner actions until
        // the controller enables them.
        controller.DisableAllOWnerActions();
        row.AddComponent<RightToLeftMirror>();
        return controller;
    }

    private static Button RowButton(Node row, string name, string glyph, float fromRight)
    {
        var button = Widgets.TextButton(row, name, glyph, Widgets.Surface, 18);
        var rt = button.Node.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(1, 0);
        // At 26 pixels square and y 3, the button is centred in a row 32 high.
        rt.SizeDelta = new Vector2(26, 26);
        rt.AnchoredPosition = new Vector2(-fromRight, 3);
        return button;
    }
}
