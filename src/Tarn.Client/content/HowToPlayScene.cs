using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>
/// The how-to-play scene: the village of the match with three houses, the controls over them,
/// and a lighter match screen (phase and countdown, the roles in play, the role announcement,
/// the action log, the end panel and a way out), driven by the <see cref="HowToPlayManager"/>.
/// </summary>
public static class HowToPlayScene
{
    /// <summary>The state that brings in the top of the screen (the phase bar and the roles row).</summary>
    public const string HudIn = "In";

    /// <summary>The resting view: the three houses of the ring with their names, under the top of the screen.</summary>
    public static readonly Vector2 CameraPosition = new(0, -1f);
    public const float CameraSize = 5.4f;

    public static void Build(Scene scene, ClientOptions options)
    {
        Scenes.BuildServices(scene);
        // Opened straight from the command line, without the boot's language set-up.
        if (LocalizationManager.languagesPath == null)
        {
            LocalizationManager.Init(LocalizationManager.DefaultLanguagesPath);
            LocalizationManager.ChangeLanguage(LanguageScreen.LanguageOf(options.Language));
        }
        IconSprites.Register();
        UiSprites.Register();
        ChatSprites.Register();
        MatchTemplates.RegisterStore();

        // The director first: it clears the state event that the parts below listen to.
        var manager = scene.CreateNode("HowToPlay").AddComponent(new HowToPlayManager());
        var canvas = Widgets.Canvas(scene, "Canvas");
        canvas.Tag = "Canvas";

        var cameraNode = scene.CreateNode("Main Camera");
        cameraNode.Position = CameraPosition;
        var camera = cameraNode.AddComponent(new Camera { OrthographicSize = CameraSize, BackgroundColor = VillageLayout.Meadow });
        scene.CreateNode("Camera Controller").AddComponent<CameraController>().SetCamera(camera);

        var clockNode = scene.CreateNode("Clock");
        var light = clockNode.AddComponent(new Light2D { Type = LightType.Global, Intensity = 1f });
        manager.clock = clockNode.AddComponent(new GameTimeController { globalLight = light, changeSpeed = 0.45f });
        scene.CreateNode("Environment").AddComponent<GameEnviromentManager>();

        var village = VillageLayout.BuildScenery(scene.Root);
        manager.village = village.Root;
        manager.waypointController = village.Waypoints;
        manager.ejector = village.Ejector;
        manager.houseTemplateFor = VillageTemplates.House;
        manager.characterTemplate = VillageTemplates.Villager;
        manager.housesStand = players =>
        {
            village.Players.AddRange(players);
            VillageLayout.Spokes(village);
            village.Grid.Scan();
        };
        VillageLabels.CanvasFor(scene.World);
        var houseCanvas = MatchTemplates.HouseCanvas(scene);
        manager.houseControls = house => MatchTemplates.HouseControls(houseCanvas, house);

        BuildScreen(canvas, manager);
    }

    private static void BuildScreen(Node canvas, HowToPlayManager manager)
    {
        var screen = new Node("Match");
        screen.AddComponent<RectTransform>().Stretch();
        canvas.AddChild(screen);

        // The top of the screen comes in after the role announcement (the canvas animation).
        var hud = new Node("Hud");
        hud.AddComponent<RectTransform>().Stretch();
        hud.AddComponent(new CanvasGroup { Alpha = 0 });
        screen.AddChild(hud);
        (manager.timer, _) = GameScene.PhaseBar(hud, true);
        manager.clockTarget = manager.timer.Node.GetComponent<RectTransform>();
        bool rightToLeft = CultureManager.IsRightToLeft(CultureManager.CurrentCulture);
        manager.rolesDisplayer = GameScene.RolesRow(hud, rightToLeft, displayAuto: false);
        var hudAnimator = hud.AddComponent(new Animator { Controller = HudController, UpdateMode = AnimatorUpdateMode.Unscaled });
        manager.canvasAnimation = () => hudAnimator.Play(HudIn);

        // Top corner: out of the tutorial, at any time.
        var leave = Widgets.Button(screen, "LeaveTutorial", "", 0, 0, 180, 44);
        var lrt = leave.Node.GetComponent<RectTransform>()!;
        lrt.AnchorMin = lrt.AnchorMax = lrt.Pivot = new Vector2(1, 0);
        lrt.AnchoredPosition = new Vector2(-16, 14);
        (leave.Node.Find("Label") ?? leave.Node).AddComponent(new LocalizedText { stringKey = HowToPlayManager.LeaveKey });
        leave.OnClick.AddListener(manager.LeaveGame);

        manager.roleAnnouncer = GameScene.Announcer(screen);
        // Right to left, as in the match, the screen is mirrored: roles to the right, the way out to the left.
        screen.AddComponent<RightToLeftMirror>();
        manager.gameActionLogDisplayer = GameActionLogTemplates.Build(screen);
        manager.endPanel = GameEndTemplates.Build(canvas, null, manager.LeaveGame);
        GameScene.BuildIconPanel(canvas);
    }

    private static AnimatorController? _hud;

    /// <summary>"Hidden" at rest; "In" fades the top of the screen in and lowers it into place.</summary>
    public static AnimatorController HudController => _hud ??= BuildHud();

    private static AnimatorController BuildHud()
    {
        const float length = 0.6f;
        var c = new AnimatorController("TutorialHud");
        var layer = c.AddLayer("Base");
        layer.AddState("Hidden", new AnimationClip("Hidden", 0.01f, false, new[]
        {
            new PropertyCurve("", typeof(CanvasGroup), "alpha", AnimationCurve.Constant(0)),
        }));
        layer.AddState(HudIn, new AnimationClip(HudIn, length, false, new[]
        {
            new PropertyCurve("", typeof(CanvasGroup), "alpha", new AnimationCurve(Keyframe.Smooth(0, 0), Keyframe.Smooth(length, 1))),
            new PropertyCurve("", typeof(RectTransform), "anchoredPosition.y", new AnimationCurve(Keyframe.Smooth(0, -24), Keyframe.Smooth(length, 0))),
        }));
        layer.DefaultState = "Hidden";
        return c;
    }
}
