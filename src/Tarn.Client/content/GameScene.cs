using System.Numerics;
using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Content;

/// <summary>
/// The match scene: the village with one house and figure per player, the controls over the
/// houses, and the match screen (phase and countdown, the roles in play, the chat, the skip and
/// self-use buttons, the role announcement and the end of the match), driven by the
/// <see cref="GameController"/>.
/// </summary>
public static class GameScene
{
    private static readonly Color Bar = Color.FromHex("#141C2B").WithAlpha(0.82f);

    /// <summary>The village camera's resting size and its shift left of the village centre, in world units.</summary>
    public const float CameraSize = 5.9f;
    public const float CameraShift = 2.3f;
    /// <summary>Width of the chat column, in canvas units.</summary>
    public const float ChatWidth = 290;
    /// <summary>
    /// Right to left, the chat takes the right of the screen; it keeps this strip of the edge
    /// free for the tabs that stay there in every language (the action log, the bug report).
    /// </summary>
    public const float RightToLeftEdge = 56;

    private static bool RightToLeft => CultureManager.IsRightToLeft(CultureManager.CurrentCulture);

    public static void Build(Scene scene)
    {
        Scenes.BuildServices(scene);
        IconSprites.Register();
        UiSprites.Register();
        ChatSprites.Register();
        MatchTemplates.RegisterStore();

        // The controller first: it clears the state event that the parts below listen to.
        var gameNode = scene.CreateNode("Game");
        var game = gameNode.AddComponent(new GameController());
        // The match screen's canvas comes first among the scene's canvases: what looks for the
        // scene's canvas (the report tab, notices) finds this one, not the names' or the houses'.
        var canvas = Widgets.Canvas(scene, "Canvas");
        canvas.Tag = "Canvas";

        // The chat takes the reading side of the screen: the village is seen a little wider, shifted
        // away from it (right to left, also clear of the edge strip).
        var cameraNode = scene.CreateNode("Main Camera");
        float shift = RightToLeft ? CameraShift + (RightToLeftEdge - 16) * 2 * CameraSize / 720 : -CameraShift;
        cameraNode.Position = VillageLayout.CameraPosition + new Vector2(shift, 0);
        var camera = cameraNode.AddComponent(new Camera { OrthographicSize = CameraSize, BackgroundColor = VillageLayout.Meadow });
        var cameraController = scene.CreateNode("Camera Controller").AddComponent<CameraController>();
        cameraController.SetCamera(camera);

        var clockNode = scene.CreateNode("Clock");
        var light = clockNode.AddComponent(new Light2D { Type = LightType.Global, Intensity = 1f });
        // The renderer tints the clear colour (the ground) with the global light already; the night
        // turns the light and the ground deep blue.
        // The light fades over a few seconds, not frames.
        game.clock = clockNode.AddComponent(new GameTimeController { globalLight = light, changeSpeed = LightSettings.Instance.ChangeSpeed });
        clockNode.AddComponent(new NightTint { globalLight = light, camera = camera });
        scene.CreateNode("Environment").AddComponent<GameEnviromentManager>();

        var village = VillageLayout.BuildScenery(scene.Root);
        VillageLayout.Attach(game, village);
        game.houseTemplateFor = VillageTemplates.House;
        game.rescanPaths = () =>
        {
            VillageLayout.Spokes(village, game.players);
            village.Grid.Scan();
        };
        VillageLabels.CanvasFor(scene.World);
        var houseCanvas = MatchTemplates.HouseCanvas(scene);
        game.houseControls = house => MatchTemplates.HouseControls(houseCanvas, house);

        BuildScreen(canvas, game);

        game.speakManager = scene.CreateNode("Speak").AddComponent<SpeakManager>();
    }

    private static void BuildScreen(Node canvas, GameController game)
    {
        var screen = new Node("Match");
        screen.AddComponent<RectTransform>().Stretch();
        canvas.AddChild(screen);
        bool rtl = RightToLeft;

        (game.timer, game.gameStateAnimator) = PhaseBar(screen, false);
        game.rolesDisplayer = RolesRow(screen, rtl);

        // Top right: leave.
        var leave = Widgets.Button(screen, "LeaveGame", "", 0, 0, 180, 44);
        Place(leave.Node, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 14));
        Widgets.Localize(leave, LanguageKeys.game_leave);
        leave.OnClick.AddListener(game.LeaveGame);

        // The reading side: the match chat (placed here left to right; the mirror below moves it).
        float chatEdge = rtl ? RightToLeftEdge : 16;
        var chatHolder = new Node("Chat");
        var crt = chatHolder.AddComponent<RectTransform>();
        crt.AnchorMin = new Vector2(0, 0);
        crt.AnchorMax = new Vector2(0, 1);
        crt.Pivot = new Vector2(0, 0);
        crt.OffsetMin = new Vector2(chatEdge, 78);
        crt.OffsetMax = new Vector2(chatEdge + ChatWidth, -16);
        screen.AddChild(chatHolder);
        // A dark ground under the lobby's see-through chat panel: the village's names and figures
        // do not show through it when the camera comes close.
        chatHolder.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Palette.Night.WithAlpha(0.6f), RaycastTarget = false });
        game.chat = ChatPanel.Build(chatHolder);
        // The chat panel lays out its own insides for the language, as in the lobby.
        foreach (var part in chatHolder.Children) part.AddComponent<RightToLeftMirrorStop>();

        // Bottom: the skip candidate of a vote.
        var skipNode = Widgets.Place(screen, "Skip", 0, 0, 200, 54);
        Place(skipNode, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20));
        var outline = Widgets.Place(skipNode, "Outline", -5, -5, 210, 64);
        var outlineImage = outline.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, RaycastTarget = false });
        var skipButtonNode = Widgets.Place(skipNode, "Button", 0, 0, 200, 54);
        skipButtonNode.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Widgets.Raised });
        var skipButton = skipButtonNode.AddComponent(new Button());
        var skipLabel = Widgets.Label(skipButtonNode, "Label", "", 24, Palette.Mist, TextAlignment.Center);
        skipLabel.Node.GetComponent<RectTransform>()!.OffsetMax = new Vector2(-56, 0);
        skipLabel.Node.AddComponent(new LocalizedText { key = LanguageKeys.game_pass_button });
        var skipCount = Widgets.Place(skipButtonNode, "Count", 150, 10, 34, 34);
        skipCount.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Palette.Lantern, RaycastTarget = false });
        var skipCountText = Widgets.Label(skipCount, "Text", "0", 20, Color.FromHex("#1B2233"), TextAlignment.Center);
        game.skipbutton = skipNode.AddComponent(new VoteSkipButton { count = skipCountText, button = skipButton, outline = outlineImage });

        // Bottom right: the own role's self-use.
        var self = Widgets.Place(screen, "SelfUse", 0, 0, 92, 92);
        Place(self, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24));
        var selfOutline = Widgets.Place(self, "Outline", -6, -6, 104, 104);
        var selfOutlineImage = selfOutline.AddComponent(new Image { Sprite = UiSprites.Knob, RaycastTarget = false });
        var selfButtonNode = Widgets.Place(self, "Button", 0, 0, 92, 92);
        selfButtonNode.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Widgets.Raised });
        var selfButton = selfButtonNode.AddComponent(new Button());
        var roleImageNode = Widgets.Place(selfButtonNode, "Role", 12, 12, 68, 68);
        var roleImage = roleImageNode.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        game.selfUseUIController = self.AddComponent(new SelfUseUIController
        {
            outline = selfOutlineImage, button = selfButton, roleImage = roleImage, useCountTransform = UseBadge, lrd = game.rolesDisplayer,
        });

        BuildAnnouncer(screen, game);
        // Right to left, the whole screen is mirrored: chat, roles and self-use to the right, leave to the left.
        screen.AddComponent<RightToLeftMirror>();
        game.gameActionLogDisplayer = GameActionLogTemplates.Build(screen);
        game.endPanel = GameEndTemplates.Build(canvas, game.RejoinLobby, game.LeaveGame);
        BuildIconPanel(canvas);
    }

    /// <summary>
    /// Top middle: the phase's picture and its countdown. <paramref name="tutorial"/> makes the
    /// indicator follow the tutorial's states instead of the match's.
    /// </summary>
    internal static (Counter timer, GameStateAnimator indicator) PhaseBar(Node screen, bool tutorial)
    {
        var bar = Top(screen, "Phase", new Vector2(0.5f, 0), new Vector2(196, 64), 10);
        // Opaque: the names of the village must not show through when the camera comes close.
        bar.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Bar.WithAlpha(1f) });
        var icon = Widgets.Place(bar, "Icon", 14, 8, 48, 48);
        var indicator = icon.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false, Sprite = ChatSprites.Day });
        var time = Widgets.Place(bar, "Countdown", 70, 6, 112, 52);
        var timeText = time.AddComponent(new Text { FontSize = 40, Color = Palette.Mist, Alignment = TextAlignment.Center, Wrap = false, RaycastTarget = false, Value = "" });
        var timer = bar.AddComponent(new Counter { timeText = timeText, countType = CountType.LastThree, StartColor = Palette.Mist, EndColor = Color.FromHex("#FF7A6B") });
        var animator = bar.AddComponent(new GameStateAnimator { timer = timer, indicator = indicator, animpairs = PhasePairs(), ishtp = tutorial });
        return (timer, animator);
    }

    /// <summary>
    /// Top left: the roles in play, the own one marked and carrying its uses. Right to left the
    /// row reads leftwards from its right end (the screen's mirror then takes it to the right edge).
    /// </summary>
    internal static LobbyRolesDisplayer RolesRow(Node screen, bool rightToLeft, bool displayAuto = true)
    {
        var roles = Top(screen, "Roles", new Vector2(0, 0), new Vector2(640, 52), 12, pivot: new Vector2(0, 0), x: 16);
        var rolesLayout = roles.AddComponent(new HorizontalLayoutGroup { Spacing = 6, ChildAlignment = rightToLeft ? TextAlignment.Right : TextAlignment.Left });
        rolesLayout.ChildControlWidth = false;
        rolesLayout.ChildControlHeight = false;
        rolesLayout.ChildForceExpandWidth = false;
        rolesLayout.ChildForceExpandHeight = false;
        rolesLayout.ReverseArrangement = rightToLeft;
        return roles.AddComponent(new LobbyRolesDisplayer { roleDisplayerTemplate = RoleIcon, maxWidth = 420, displayAuto = displayAuto });
    }

    // The details of an icon under the pointer: picture, name, what it does.
    internal static void BuildIconPanel(Node canvas)
    {
        var panel = Widgets.Place(canvas, "IconDetails", 0, 0, 340, 150);
        panel.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Bar.WithAlpha(0.96f), RaycastTarget = false });
        var iconNode = Widgets.Place(panel, "Icon", 14, 14, 56, 56);
        var icon = iconNode.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        var name = Widgets.Place(panel, "Name", 82, 14, 244, 36);
        var nameText = name.AddComponent(new Text { FontSize = 26, Color = Palette.Lantern, Wrap = false, BestFit = true, MinSize = 14, MaxSize = 26, RaycastTarget = false });
        var text = Widgets.Place(panel, "Description", 82, 52, 244, 86);
        var description = text.AddComponent(new Text { FontSize = 17, Color = Palette.Mist, Wrap = true, BestFit = true, MinSize = 11, MaxSize = 17, RaycastTarget = false });
        var details = panel.AddComponent(new IconDisplayPanel { roleName = nameText, description = description, roleIconImage = icon });
        canvas.AddComponent(new IconDisplayer { displayPanel = details });
    }

    private static List<StateAnimPair> PhasePairs() => new()
    {
        new() { name = "night", state = State.NightTransition, sprite = ChatSprites.Night },
        new() { name = "target", state = State.NightTargetSelect, sprite = ChatSprites.Night },
        new() { name = "nightshow", state = State.NightActionShow, sprite = ChatSprites.Night },
        new() { name = "dawn", state = State.DayTransition, sprite = ChatSprites.Day },
        new() { name = "morning", state = State.DayAnimation, sprite = ChatSprites.Day },
        new() { name = "discuss", state = State.DayDiscuss, sprite = ChatSprites.Day },
        new() { name = "president", state = State.PresidentVoting, sprite = IconSprites.Icon(IconType.Town) },
        new() { name = "vote", state = State.DayVoting, sprite = IconSprites.Icon(IconType.Hang) },
        new() { name = "hang", state = State.Hang, sprite = IconSprites.Icon(IconType.Hang) },
    };

    /// <summary>One icon of the roles row: the role on a plain disc, a small marker in its class colour.</summary>
    public static readonly Template RoleIcon = new("RoleIcon", () =>
    {
        var node = new Node("RoleIcon");
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(46, 46);
        node.AddComponent(new LayoutElement { PreferredWidth = 46, PreferredHeight = 46 });
        var background = node.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Widgets.Raised.WithAlpha(0.9f) });
        var iconNode = Widgets.Place(node, "Icon", 5, 5, 36, 36);
        var image = iconNode.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        var marker = Widgets.Place(node, "Class", 32, 32, 14, 14);
        var markerImage = marker.AddComponent(new Image { Sprite = UiSprites.Knob, RaycastTarget = false });
        return node.AddComponent(new IconObject { image = image, background = background, classColor = markerImage }).Node;
    });

    /// <summary>The uses-left badge on the own role's icon.</summary>
    public static readonly Template UseBadge = new("UseCount", () =>
    {
        var node = new Node("UseCount");
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(22, 22);
        node.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Palette.Lantern, RaycastTarget = false });
        Widgets.Label(node, "Text", "", 14, Color.FromHex("#1B2233"), TextAlignment.Center);
        return node;
    });

    /// <summary>The phase indicator and its countdown, centred at the top of <paramref name="screen"/> (also the staging scene's).</summary>
    internal static GameStateAnimator PhaseBar(Node screen, GameController game)
    {
        (game.timer, game.gameStateAnimator) = PhaseBar(screen, false);
        return game.gameStateAnimator;
    }

    /// <summary>The role announcement, low in the middle of <paramref name="screen"/> (also the staging scene's).</summary>
    internal static void BuildAnnouncer(Node screen, GameController game) => game.roleAnnouncer = Announcer(screen);

    /// <summary>The role announcement, low in the middle of the screen, hidden until it announces.</summary>
    internal static PlayerRoleAnnouncer Announcer(Node screen)
    {
        var panel = Widgets.Place(screen, "RoleAnnouncement", 0, 0, 560, 178);
        Place(panel, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -96));
        var group = panel.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false });
        panel.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Bar.WithAlpha(0.94f), RaycastTarget = false });
        var header = Widgets.Place(panel, "Header", 20, 12, 520, 36);
        var headerText = header.AddComponent(new Text { FontSize = 26, Color = Palette.Mist, Alignment = TextAlignment.Center, Wrap = false, BestFit = true, MinSize = 14, MaxSize = 26, RaycastTarget = false });
        var iconNode = Widgets.Place(panel, "Icon", 36, 54, 96, 96);
        var iconBackground = iconNode.AddComponent(new Image { Sprite = UiSprites.Knob, RaycastTarget = false });
        var iconImageNode = Widgets.Place(iconNode, "Role", 10, 10, 76, 76);
        var iconImage = iconImageNode.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        var icon = iconNode.AddComponent(new IconObject { image = iconImage, background = iconBackground });
        var reveal = Widgets.Place(panel, "RoleReveal", 150, 60, 0, 58);
        reveal.AddComponent(new RectMask2D());
        var revealRt = reveal.GetComponent<RectTransform>()!;
        var roleNode = Widgets.Place(reveal, "RoleName", 0, 0, 380, 58);
        var roleText = roleNode.AddComponent(new Text { FontSize = 44, Alignment = TextAlignment.Left, Wrap = false, RaycastTarget = false });
        var extra = Widgets.Place(panel, "Extra", 150, 122, 390, 44);
        var extraText = extra.AddComponent(new Text { FontSize = 18, Color = Widgets.Faint, Wrap = true, RaycastTarget = false });

        var announcer = panel.AddComponent(new PlayerRoleAnnouncer
        {
            ParentObject = null, icon = icon, roleText = roleText, headerText = headerText, extraText = extraText, roleReveal = revealRt,
            animator = AnnouncerAnimator(panel), textScaleSpeed = 700,
        });
        group.Alpha = 0;
        return announcer;
    }

    // Opening and closing fade the panel; the reveal of the name is the announcer's own.
    private static Animator AnnouncerAnimator(Node panel)
    {
        AnimationClip Fade(string name, float from, float to, float seconds) => new(name, seconds, curves: new[]
        {
            new PropertyCurve("", typeof(CanvasGroup), "alpha", new AnimationCurve(Keyframe.Smooth(0, from), Keyframe.Smooth(seconds, to))),
        });
        var controller = new AnimatorController("RoleAnnouncer");
        var layer = controller.AddLayer("Base");
        layer.AddState("Hidden", Fade("Hidden", 0, 0, 0.01f));
        layer.AddState("Open", Fade("Open", 0, 1, 0.3f));
        layer.AddState("Announce", Fade("Announce", 1, 1, 0.01f));
        layer.AddState("Close", Fade("Close", 1, 0, 0.3f));
        layer.AddState("FirstClose", Fade("FirstClose", 1, 0, 0.45f));
        layer.DefaultState = "Hidden";
        return panel.AddComponent(new Animator { Controller = controller });
    }

    // ---- helpers -------------------------------------------------------------------

    private static Node Top(Node parent, string name, Vector2 anchor, Vector2 size, float y, Vector2? pivot = null, float x = 0)
    {
        var node = new Node(name);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(x, y);
        parent.AddChild(node);
        return node;
    }

    private static void Place(Node node, Vector2 anchor, Vector2 pivot, Vector2 position)
    {
        var rt = node.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
    }
}
