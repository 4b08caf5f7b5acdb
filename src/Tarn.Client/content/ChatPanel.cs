/*
 * Builds the chat's node tree in code and hands its parts to a ChatController, which Build
 * returns. The message list, input line and size button are placed by anchors, so they follow the
 * panel when its top edge moves. That edge is eased by one animator controller shared between
 * panels, while two templates describe a chat bubble and a day or night marker. BuildPreview sets
 * a panel on a gallery backdrop and fills it with sample lines once the scene starts.
 */
using System.Numerics;
using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Content;

/// <summary>The chat panel shared by the lobby room and the match screen.</summary>
public static class ChatPanel
{
    /// <summary>
    /// Also the side of the square size button, whose arrow is placed by fixed numbers that suit
    /// 44.
    /// </summary>
    private const float InputHeight = 44;
    private const float Gap = 6;

    /// <summary>Channel colours by <see cref="ChatType"/>: lobby, alive, dead, impostor, notices.</summary>
    public static readonly Color[] ChannelColors =
    {
        Palette.Mist, Palette.Mist, Color.FromHex("#9FB0C4"), Color.FromHex("#F08A8A"), Palette.Lantern,
    };

    /// <summary>How far down the parent the panel's top sits in each of its three sizes.</summary>
    public static readonly float[] SizeTops = { 0f, 0.4f, 0.7f };
    /// <summary>
    /// Serves as both the clip length and the time of its last key, so the easing ends exactly with
    /// the clip.
    /// </summary>
    public const float SizeSeconds = 0.2f;

    /// <summary>
    /// Static fields are initialised in the order they are written, and BuildSizeController reads
    /// SizeTops, so this must stay below it; placed above, it would find a null array and the class
    /// would fail to load.
    /// </summary>
    private static readonly AnimatorController SizeController = BuildSizeController();

    public static readonly Template BubbleTemplate = new("ChatBubble", BuildBubble);
    public static readonly Template StateMessageTemplate = new("ChatGameStateMessage", BuildStateMessage);

    /// <summary>Builds the panel stretched over <paramref name="parent"/>; answers its controller.</summary>
    public static ChatController Build(Node parent)
    {
        // Sprites go into the catalogue before the images below name them. Build can run for
        // several panels, since ChatSprites.Register ignores repeated calls.
        UiSprites.Register();
        ChatSprites.Register();
        var node = new Node("ChatPanel");
        node.AddComponent<RectTransform>().Stretch();
        parent.AddChild(node);
        Widgets.Panel(node, Widgets.Surface.WithAlpha(0.88f));

        // The position and size given here are placeholders that the Anchor calls below overwrite.
        // The list stops 56 above the panel's foot: 44 for the input line and a gap of 6 on either
        // side of it.
        var (scroll, content) = Widgets.ScrollView(node, "Messages", 0, 0, 100, 100);
        Anchor(scroll.Node, Vector2.Zero, Vector2.One, new Vector2(Gap, Gap), new Vector2(-Gap, -(InputHeight + 2 * Gap)));
        // The viewport ends 20 short of the right edge and the scrollbar runs from 16 to 4 short
        // of it, which leaves a 12 wide bar with 4 between it and the messages.
        Anchor(scroll.Viewport!.Node, Vector2.Zero, Vector2.One, new Vector2(6, 6), new Vector2(-20, -6));
        Anchor(scroll.VerticalScrollbar!.Node, new Vector2(1, 0), Vector2.One, new Vector2(-16, 6), new Vector2(-4, -6));
        // Cleared so the panel's own translucent surface is the only background behind the
        // messages.
        scroll.Node.GetComponent<Image>()!.Color = Color.Clear;
        var group = content.GetComponent<VerticalLayoutGroup>()!;
        group.Spacing = 5;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        // The authored first row: room above the oldest line; it is never cleared.
        var start = new Node("Start");
        start.AddComponent<RectTransform>();
        start.AddComponent(new LayoutElement { MinHeight = 2, PreferredHeight = 2 });
        content.AddChild(start);

        var input = Widgets.InputField(node, "Input", 0, 0, 100, "", h: InputHeight);
        // Pinned to the bottom edge, the field stops 56 short of the right side; the size button
        // begins 50 short of it, so a gap of 6 remains between them.
        Anchor(input.Node, new Vector2(0, 1), Vector2.One, new Vector2(Gap, -(InputHeight + Gap)), new Vector2(-(InputHeight + 2 * Gap), -Gap));
        Anchor(input.Node.Find("Text Area")!, Vector2.Zero, Vector2.One, new Vector2(12, 4), new Vector2(-12, -4));
        // Tags that a player types stay visible as plain characters while the message is being
        // written.
        input.TextComponent!.RichText = false;
        input.Node.AddComponent(new LocalizedInputField { inputField = input });
        input.Placeholder!.Node.AddComponent(new LocalizedText { text = (Text)input.Placeholder, key = LanguageKeys.chat_message_placeholder });
        input.Node.AddComponent(new ReadingSideAligner { texts = { input.TextComponent, (Text)input.Placeholder } });

        var sizeButton = SizeButton(node);
        // The animator must sit on the panel's own node, because the size clips use an empty path
        // and move that node's RectTransform.
        var animator = node.AddComponent(new Animator { Controller = SizeController });
        // ToList gives each controller its own copy of the colours, so a change to one panel's
        // list leaves ChannelColors as it was.
        var chat = node.AddComponent(new ChatController
        {
            input = input,
            list = content,
            bubbleTemplate = BubbleTemplate,
            bubbleUnderlay = Widgets.Surface,
            stateMessageTemplate = StateMessageTemplate,
            scroll = scroll,
            sizeAnimator = animator,
            chatColor = ChannelColors.ToList(),
        });
        // The click can be wired only now, as the controller it calls did not exist when the
        // button was made.
        sizeButton.OnClick.AddListener(chat.SwitchSize);
        return chat;
    }

    /// <summary>
    /// Makes the square button in the bottom right corner and returns it without a click action,
    /// which Build adds.
    /// </summary>
    private static Button SizeButton(Node panel)
    {
        var node = new Node("SizeButton");
        Anchor(node, Vector2.One, Vector2.One, new Vector2(-(InputHeight + Gap), -(InputHeight + Gap)), new Vector2(-Gap, -Gap));
        panel.AddChild(node);
        var image = Widgets.Panel(node, Widgets.Raised);
        var button = node.AddComponent(new Button { TargetGraphic = image });
        // Centred by hand in the 44 square: 12 + 20 + 12 across and 16 + 12 + 16 down. It ignores
        // raycasts, so the button's own image takes the click.
        var arrow = Widgets.Place(node, "Arrow", 12, 16, 20, 12);
        arrow.AddComponent(new Image { Sprite = UiSprites.Arrow, Color = Widgets.Accent, RaycastTarget = false });
        return button;
    }

    /// <summary>Anchors a node between two anchor points with offsets from them (top-left origin).</summary>
    private static RectTransform Anchor(Node node, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        // Works on bare nodes and on ones Widgets has already placed, whose old position and size
        // are cleared before the offsets are set. Negative offsets lead inwards from a right or
        // bottom anchor: in a panel 620 high, the input line's -50 and -6 put it from 570 to 614,
        // just under the list, which ends at 564.
        var rt = node.GetOrAddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        return rt;
    }

    // Three sizes; each step eases the panel's top from the size before it in the cycle.
    private static AnimatorController BuildSizeController()
    {
        // Only the top anchor is animated, so the panel's foot stays put. Equal values, as in
        // Size0, simply hold the edge still.
        AnimationClip Clip(string name, float from, float to) => new(name, SizeSeconds, curves: new[]
        {
            new PropertyCurve("", typeof(RectTransform), "anchorMin.y", new AnimationCurve(Keyframe.Smooth(0, from), Keyframe.Smooth(SizeSeconds, to))),
        });
        var controller = new AnimatorController("ChatSize").AddInt(ChatController.SizeParameter);
        var layer = controller.AddLayer("Base");
        var states = new[]
        {
            layer.AddState("Size0", Clip("Size0", SizeTops[0], SizeTops[0])),
            layer.AddState("Size1", Clip("Size1", SizeTops[0], SizeTops[1])),
            layer.AddState("Size2", Clip("Size2", SizeTops[1], SizeTops[2])),
            layer.AddState("Back0", Clip("Back0", SizeTops[2], SizeTops[0])),
        };
        // Size 0 has two states: Size0 rests at the top without moving, and Back0 eases up from
        // 0.7. No transition leads to Size0; a return to size 0 goes through Back0.
        string Target(int size) => size == 0 ? "Back0" : "Size" + size;
        // The size each state stands for, in the order of the states array; a state gets no
        // transition to its own size, so it does not restart itself. From Back0, for example, 1
        // leads to Size1 and 2 to Size2. Each clip starts at a fixed height, so the movement is
        // smooth only in the order 0, 1, 2, 0; going from 0 straight to 2 would jump to 0.4 first.
        int[] sizeOf = { 0, 1, 2, 0 };
        for (int i = 0; i < states.Length; i++)
            for (int size = 0; size < 3; size++)
                if (size != sizeOf[i]) states[i].AddTransition(Target(size), AnimatorCondition.Equal(ChatController.SizeParameter, size));
        return controller;
    }

    /// <summary>
    /// Children are added in reading order for the horizontal layout: a fixed 28 square avatar,
    /// then the text.
    /// </summary>
    private static Node BuildBubble()
    {
        var root = new Node("ChatBubble");
        root.AddComponent<RectTransform>();
        var background = Widgets.Panel(root, Color.White);
        background.RaycastTarget = false;
        var layout = root.AddComponent(new HorizontalLayoutGroup
        {
            Padding = new RectOffset(8, 10, 5, 5),
            Spacing = 8,
            ChildForceExpandWidth = false,
            ChildForceExpandHeight = false,
        });

        var avatarNode = new Node("Avatar");
        avatarNode.AddComponent<RectTransform>();
        avatarNode.AddComponent(new LayoutElement { MinWidth = 28, PreferredWidth = 28, MinHeight = 28, PreferredHeight = 28 });
        var avatar = avatarNode.AddComponent(new Image { Sprite = UiSprites.Knob, RaycastTarget = false });
        root.AddChild(avatarNode);
        var initial = Widgets.Label(avatarNode, "Initial", "", 15, Palette.Night, TextAlignment.Center);
        // Added after the initial so that it lies over it, and transparent to begin with.
        var faceNode = new Node("Face");
        faceNode.AddComponent<RectTransform>().Stretch();
        var face = faceNode.AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        avatarNode.AddChild(faceNode);

        var textNode = new Node("Text");
        textNode.AddComponent<RectTransform>();
        // With forced expansion off in the layout, this flexible width is what gives the text the
        // room left beside the avatar.
        textNode.AddComponent(new LayoutElement { FlexibleWidth = 1 });
        var text = textNode.AddComponent(new Text { FontSize = 19, Color = Widgets.TextColor, Alignment = TextAlignment.TopLeft, RaycastTarget = false });
        root.AddChild(textNode);

        root.AddComponent(new ChatBubble
        {
            text = text, avatar = avatar, initial = initial, background = background, face = face,
            deadFace = ChatSprites.DeadFace, layout = layout,
        });
        return root;
    }

    /// <summary>
    /// The root has no layout group to measure its children, so its LayoutElement fixes the row at
    /// 34 high.
    /// </summary>
    private static Node BuildStateMessage()
    {
        var root = new Node("ChatGameStateMessage");
        root.AddComponent<RectTransform>();
        root.AddComponent(new LayoutElement { MinHeight = 34, PreferredHeight = 34 });
        // Two rules, each 2 thick, with the middle 14 percent left open: in a row 400 wide that is
        // 56, enough for the 30 wide icon.
        foreach (var (name, from, to) in new[] { ("LineLeft", 0.05f, 0.43f), ("LineRight", 0.57f, 0.95f) })
        {
            var line = new Node(name);
            Anchor(line, new Vector2(from, 0.5f), new Vector2(to, 0.5f), new Vector2(0, -1), new Vector2(0, 1));
            line.AddComponent(new Image { Color = Widgets.Faint.WithAlpha(0.6f), RaycastTarget = false });
            root.AddChild(line);
        }
        var icon = new Node("Icon");
        icon.AddComponent<RectTransform>();
        Widgets.Anchor(icon, new Vector2(0.5f, 0.5f), new Vector2(30, 30));
        var image = icon.AddComponent(new Image { RaycastTarget = false, PreserveAspect = true });
        root.AddChild(icon);
        // The image starts without a sprite, and only these two states are paired with one; a
        // marker for another state needs its own pair here and a registered sprite.
        root.AddComponent(new ChatGameStateMessage
        {
            image = image,
            stateSprites = new()
            {
                new StateSpritePair { state = State.DayTransition, sprite = ChatSprites.Day },
                new StateSpritePair { state = State.NightTransition, sprite = ChatSprites.Night },
            },
        });
        return root;
    }

    /// <summary>A preview of the panel with lines of every channel, markers and scripts.</summary>
    public static void BuildPreview(Scene scene, ClientOptions options)
    {
        // Localization is set up only if nothing has done so yet, and the language is chosen
        // before Build makes the texts that are looked up by key.
        if (LocalizationManager.languagesPath == null) LocalizationManager.Init(LocalizationManager.DefaultLanguagesPath);
        LocalizationManager.ChangeLanguage(LanguageScreen.LanguageOf(options.Language));
        var canvas = Gallery.Backdrop(scene);
        var area = Widgets.Place(canvas, "ChatArea", 800, 60, 440, 620);
        var chat = Build(area);
        var friends = Widgets.Place(canvas, "Friends", 40, 100, 320, 200);
        friends.AddComponent(new VerticalLayoutGroup { Spacing = 6, ChildForceExpandHeight = false });
        foreach (var name in new[] { "Ada", "Bo", "Cora" })
            PlayerViews.FriendDisplayer(friends).Init(new User(new Member(name.ToLowerInvariant(), name, null, null, default), 0, 0));
        PlayerViews.UserDisplayer(canvas);
        // Filled once the panel has been laid out.
        scene.CreateNode("Feeder").AddComponent(new CallOnStart(() => FillPreview(chat)));
    }

    /// <summary>
    /// The samples cover a notice with real bold, typed tags, right-to-left text mixed with Latin,
    /// digits and emoji, and a line long enough to wrap. The markers fall between the lines to show
    /// both kinds in place.
    /// </summary>
    private static void FillPreview(ChatController chat)
    {
        (string name, LobbyColor color, string message, ChatType type)[] lines =
        {
            ("", LobbyColor.Unknown, "<b>Bo</b> joined the lobby", ChatType.All),
            ("Ada", LobbyColor.Red, "hello everyone, ready when you are", ChatType.Lobby),
            ("Bo", LobbyColor.Blue, "<b>not bold</b> as typed", ChatType.Lobby),
            ("Cora", LobbyColor.Green, "مرحبا بالجميع، هل أنتم مستعدون؟", ChatType.Lobby),
            ("Ada", LobbyColor.Red, "Hello مرحبا بالعالم (test) 日本語のテキスト 😀 ok!", ChatType.Lobby),
            ("Cora", LobbyColor.Green, "مرحبا Tarn 123 (رسالة) 😀", ChatType.Lobby),
            ("Dov", LobbyColor.Yellow, "who did the doctor save last night? I think the lookout saw someone walk to the lake", ChatType.Alive),
        };
        foreach (var (name, color, message, type) in lines) AddPreviewLine(chat, name, color, message, type);
        chat.SpawnGameStateMessage(State.NightTransition);
        AddPreviewLine(chat, "Eli", LobbyColor.Purple, "we take house 3 tonight", ChatType.Imposter);
        chat.SpawnGameStateMessage(State.DayTransition);
        AddPreviewLine(chat, "Fay", LobbyColor.Pink, "I was killed in my sleep", ChatType.Dead);
    }

    private static void AddPreviewLine(ChatController chat, string name, LobbyColor color, string message, ChatType type)
    {
        // An empty name marks a notice: its tags are passed on unchanged and its colour is
        // ignored. The cast picks the overload that takes a member. Other lines go through
        // DisplayText first, as a player's words would.
        if (name.Length == 0) chat.AddText((Member?)null, message, type);
        else chat.AddText(color, ChatController.DisplayText(new Member("0", name, null, null, default), message), type, name);
    }
}
