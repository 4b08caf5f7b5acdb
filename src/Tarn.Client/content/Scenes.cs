/*
 * Registers the sorting layers and the scene builders with the engine's world, and builds the boot
 * and menu scenes itself. Register only stores builders under their names, and BuildBoot or
 * BuildMenu runs when the world builds that scene. Both first call BuildServices, then lay out a
 * camera, a canvas and widgets, and finally connect the widgets to controller components. The
 * class keeps no state of its own: the client options reach the builders through lambdas, and
 * everything else hangs on the scene's nodes.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>Builders of the game's scenes.</summary>
public static class Scenes
{
    /// <summary>
    /// A builder that takes only the scene is passed as it is; one that also needs the options is
    /// wrapped in a lambda that captures them. A new scene needs its line here before anything can
    /// ask the world for its name.
    /// </summary>
    public static void Register(World world, ClientOptions options)
    {
        world.SortingLayers.Set("Background", "Default", "Village", "Characters", "Foreground", "UI");
        world.RegisterScene(SceneNames.Boot, scene => BuildBoot(scene, options));
        world.RegisterScene(SceneNames.Menu, BuildMenu);
        world.RegisterScene(SceneNames.HowToPlay, scene => HowToPlayScene.Build(scene, options));
        world.RegisterScene(SceneNames.Game, GameScene.Build);
        world.RegisterScene(SceneNames.Replay, ReplayScreens.BuildReplay);
        world.RegisterScene(SceneNames.Gallery, Gallery.Build);
        world.RegisterScene(SceneNames.Languages, scene => LanguageScreen.Build(scene, options));
        world.RegisterScene(SceneNames.ChatPreview, scene => ChatPanel.BuildPreview(scene, options));
        world.RegisterScene(SceneNames.Village, VillageScene.Build);
        world.RegisterScene(SceneNames.Art, ArtScene.Build);
        world.RegisterScene(SceneNames.VillageNight, ArtScene.BuildVillageNight);
        world.RegisterScene(SceneNames.Staging, scene => StagingScene.Build(scene, options));
        world.RegisterScene(SceneNames.Cinematic, scene => CinematicScene.Build(scene, options));
        world.RegisterScene(SceneNames.ActionLog, scene => MatchLogPreview.BuildLog(scene, options));
        world.RegisterScene(SceneNames.EndPanel, scene => MatchLogPreview.BuildEnd(scene, options));
    }

    /// <summary>The long-lived services object: scene changer (with its cover), delayed calls, the UI helper, the main connection, the fetcher and the lobby wiring.</summary>
    public static Node BuildServices(Scene scene)
    {
        var services = scene.CreateNode("Services");
        // Must be the first component, because adding it can remove the node at once when live
        // services already exist.
        services.AddComponent(new SceneChanger { transitionTemplate = Templates.SceneCover });
        // Stops a redundant copy here, before it gains a second main connection, fetcher or lobby
        // wiring. The caller still receives the dead node, so code that uses the result has to
        // check IsAlive first.
        if (!services.IsAlive) return services;
        services.AddComponent<UtilityManager>();
        Templates.AddUIHelper(services);
        services.AddComponent(new ConnectionManager { isMain = true });
        services.AddComponent<Fetcher>();
        services.AddComponent<LobbyManagerSingleton>();
        ReportPanel.Add(services);
        PatcherScreen.Add(services);
        AudioManager.Ensure();
        return services;
    }

    private static void BuildBoot(Scene scene, ClientOptions options)
    {
        BuildServices(scene);
        scene.CreateNode("Main Camera").AddComponent(new Camera { OrthographicSize = 5, BackgroundColor = Palette.Night });
        var canvas = Widgets.Canvas(scene, "Canvas");
        Widgets.Backdrop(canvas, "Background", Palette.Night);
        var title = Widgets.Heading(canvas, "Title", "Tarn", 96, Palette.Lantern);
        Widgets.Anchor(title, new Vector2(0.5f, 0.4f), new Vector2(900, 140));
        var status = Widgets.Heading(canvas, "Status", "", 30, Palette.Mist);
        Widgets.Anchor(status, new Vector2(0.5f, 0.62f), new Vector2(1000, 84));
        status.GetComponent<Text>()!.Alignment = TextAlignment.Center;
        var detail = Widgets.Heading(canvas, "Detail", "", 22, Widgets.Faint);
        Widgets.Anchor(detail, new Vector2(0.5f, 0.72f), new Vector2(1000, 40));
        // What stops the boot offers to try again and to quit.
        var problem = new Node("Problem");
        // The transform has to exist before Anchor positions the node. The row is 480 wide with a
        // gap of 20, which leaves 460 for the two buttons.
        problem.AddComponent<RectTransform>();
        Widgets.Anchor(problem, new Vector2(0.5f, 0.82f), new Vector2(480, 56));
        problem.AddComponent(new HorizontalLayoutGroup { Spacing = 20, ChildForceExpandWidth = true, ChildForceExpandHeight = true, ChildControlWidth = true, ChildControlHeight = true });
        canvas.AddChild(problem);
        // Unlike Quit, this button gets no language key, so its label stays empty until other code
        // sets it; StartupManager receives the button below.
        var retry = Widgets.TextButton(problem, "Retry", "", Widgets.Raised, 26);
        var quit = Widgets.TextButton(problem, "Quit", "", Widgets.Surface, 26);
        Widgets.Localize(quit, LanguageKeys.game_quit);
        var boot = scene.CreateNode("Boot");
        // The initializer fills the references before AddComponent runs, so the component is
        // complete when it is attached. A missing master address becomes an empty string, and a
        // blank language becomes null, so LanguageOf is only asked about real text.
        boot.AddComponent(new StartupManager
        {
            statusText = status.GetComponent<Text>(),
            detailText = detail.GetComponent<Text>(),
            problemPanel = problem,
            retryButton = retry,
            quitButton = quit,
            _globalMasterAddress = options.MasterAddress ?? "",
            languageOverride = string.IsNullOrWhiteSpace(options.Language) ? null : LanguageScreen.LanguageOf(options.Language),
        });
        boot.AddComponent<AccountManager>();
    }

    private static void BuildMenu(Scene scene)
    {
        // A copy of the services for starting straight in the menu; removes itself when the live one exists.
        BuildServices(scene);
        scene.CreateNode("Main Camera").AddComponent(new Camera { OrthographicSize = 5, BackgroundColor = Palette.Night });
        var canvas = Widgets.Canvas(scene, "Canvas");
        var holder = new Node("Backgrounds");
        holder.AddComponent<RectTransform>().Stretch();
        canvas.AddChild(holder);

        var front = new Node("Front");
        front.AddComponent<RectTransform>().Stretch();
        canvas.AddChild(front);
        var title = new Node("Title");
        title.AddComponent<RectTransform>();
        // Has to come before the next line, whose initializer reads MenuSprites.Logo straight
        // away.
        MenuSprites.Register();
        title.AddComponent(new Image { Sprite = MenuSprites.Logo, PreserveAspect = true, RaycastTarget = false });
        front.AddChild(title);
        Widgets.Anchor(title, new Vector2(0.5f, 0.22f), new Vector2(560, 200));
        PlayerViews.UserDisplayer(front);

        // Created before the panels because their builders take it as an argument. The click
        // handlers below call Show only when clicked, by which time the panels built later in this
        // method are registered.
        var screens = canvas.AddComponent(new MenuScreens { front = front });
        var menu = scene.CreateNode("Menu");
        var controller = menu.AddComponent(new MenuController
        {
            BackgroundHolder = holder,
            alphaGroups = Templates.MenuBackgrounds.ToList(),
        });

        // Play, Settings, Quit down the middle, over the lake.
        var play = MenuButton(front, "Play", LanguageKeys.game_play, 0);
        play.OnClick.AddListener(controller.OpenPlayOptions);
        MenuButton(front, "Settings", LanguageKeys.game_settings, 1).OnClick.AddListener(() => screens.Show(MenuScreens.Settings));
        MenuButton(front, "Quit", LanguageKeys.game_quit, 2).OnClick.AddListener(controller.QuitGame);

        // The play options open beside the play button.
        var playOptions = Widgets.Place(front, "PlayOptions", 0, 0, 300, 244);
        var prt = playOptions.GetComponent<RectTransform>()!;
        // Shares the anchor of the Play button, which is 300 wide and so ends 150 right of it.
        // With the pivot on the left edge and an offset of 170, the options start 20 beyond the
        // button; changing the button's width means changing this offset.
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0.7f);
        prt.Pivot = new Vector2(0, 0.5f);
        prt.AnchoredPosition = new Vector2(170, 0);
        Widgets.Panel(playOptions, Widgets.Surface.WithAlpha(0.95f));
        var quick = Widgets.Button(playOptions, "QuickPlay", "", 20, 20, 260, 56);
        Widgets.Localize(quick, LanguageKeys.button_quick_play);
        // Starts at 20 + 56 + 18 = 94 and ends at 150. The remaining 94 of the panel's 244 fit one
        // more button of 56 with the same gap of 18 and margin of 20; the panel is handed to
        // BuildMenuEntries below.
        var custom = Widgets.Button(playOptions, "CustomPlay", "", 20, 94, 260, 56);
        Widgets.Localize(custom, LanguageKeys.button_custom_play);
        custom.OnClick.AddListener(() => { playOptions.SetActive(false); screens.Show(MenuScreens.Lobbies); });
        controller.playOptions = playOptions;
        // Starts closed. The Play button calls the controller's OpenPlayOptions, and both option
        // buttons close the panel again before they go on.
        playOptions.SetActive(false);

        LobbyBrowserScreen.Build(canvas, screens);
        LobbyRoomScreen.Build(canvas, screens);
        SettingsScreen.Build(canvas, screens);
        RegionScreen.Build(canvas, screens);
        // Quick play belongs to the lobby browser's controller; the menu button asks it.
        quick.OnClick.AddListener(() => { playOptions.SetActive(false); LobbyBrowserScreen.QuickPlay(screens); });
        ReplayScreens.BuildMenuEntries(front, menu, screens, canvas, playOptions);
    }

    private static Button MenuButton(Node front, string name, LanguageKeys key, int row)
    {
        var button = Widgets.TextButton(front, name, "", Widgets.Raised.WithAlpha(0.9f), 32);
        var rt = button.Node.GetComponent<RectTransform>()!;
        // Anchors count downwards as fractions of the parent's height: rows 0, 1 and 2 land at
        // 0.70, 0.79 and 0.88. At a height of 54, neighbouring buttons touch once the parent is
        // only 600 high (0.09 * 600 = 54).
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.7f + row * 0.09f);
        rt.SizeDelta = new Vector2(300, 54);
        Widgets.Localize(button, key);
        return button;
    }
}
