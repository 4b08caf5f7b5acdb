using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>Builders of the game's scenes.</summary>
public static class Scenes
{
    public const string Menu = "Menu";
    public const string HowToPlay = "HTP";
    public const string Game = GameStubScene.Name;

    public static void Register(World world, ClientOptions options)
    {
        world.SortingLayers.Set("Background", "Default", "Village", "Characters", "Foreground", "UI");
        world.RegisterScene(ClientApp.FirstScene, scene => BuildBoot(scene, options));
        world.RegisterScene(Menu, BuildMenu);
        world.RegisterScene(HowToPlay, BuildHowToPlay);
        world.RegisterScene(Game, GameStubScene.Build);
        world.RegisterScene(Gallery.Name, Gallery.Build);
        world.RegisterScene(LanguageScreen.Name, scene => LanguageScreen.Build(scene, options));
        world.RegisterScene(ChatPanel.PreviewScene, scene => ChatPanel.BuildPreview(scene, options));
    }

    /// <summary>The scenes a start can name.</summary>
    public static readonly string[] Names = { ClientApp.FirstScene, Menu, HowToPlay, Game, Gallery.Name, LanguageScreen.Name, ChatPanel.PreviewScene };

    /// <summary>The registered name of a scene given in any case, or none.</summary>
    public static string? Resolve(string name) =>
        Names.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The long-lived services object: scene changer (with its cover), delayed calls, the UI helper, the main connection, the fetcher and the lobby wiring.</summary>
    public static Node BuildServices(Scene scene)
    {
        var services = scene.CreateNode("Services");
        services.AddComponent(new SceneChanger { transitionTemplate = Templates.SceneCover });
        if (!services.IsAlive) return services;
        services.AddComponent<UtilityManager>();
        Templates.AddUIHelper(services);
        services.AddComponent(new ConnectionManager { isMain = true });
        services.AddComponent<Fetcher>();
        services.AddComponent<LobbyManagerSingleton>();
        ReportPanel.Add(services);
        PatcherScreen.Add(services);
        return services;
    }

    private static void BuildBoot(Scene scene, ClientOptions options)
    {
        BuildServices(scene);
        scene.CreateNode("Main Camera").AddComponent(new Camera { OrthographicSize = 5, BackgroundColor = Palette.Night });
        var canvas = Ui.Canvas(scene, "Canvas");
        Ui.Panel(canvas, "Background", Palette.Night);
        var title = Ui.Label(canvas, "Title", "Tarn", 96, Palette.Lantern);
        Ui.Place(title, new Vector2(0.5f, 0.4f), new Vector2(900, 140));
        var status = Ui.Label(canvas, "Status", "", 30, Palette.Mist);
        Ui.Place(status, new Vector2(0.5f, 0.62f), new Vector2(900, 60));
        var boot = scene.CreateNode("Boot");
        boot.AddComponent(new StartupManager
        {
            statusText = status.GetComponent<Text>(),
            _globalMasterAddress = options.MasterAddress ?? "",
            languageOverride = string.IsNullOrWhiteSpace(options.Language) ? null : LanguageScreen.LanguageOf(options.Language),
        });
        boot.AddComponent<AccountManager>();
    }

    // Until the tutorial exists: a title and the way on to the menu.
    private static void BuildHowToPlay(Scene scene)
    {
        BuildServices(scene);
        scene.CreateNode("Main Camera").AddComponent(new Camera { OrthographicSize = 5, BackgroundColor = Palette.Night });
        var canvas = Ui.Canvas(scene, "Canvas");
        var title = Ui.Label(canvas, "Title", "How to play", 72, Palette.Lantern);
        Ui.Place(title, new Vector2(0.5f, 0.4f), new Vector2(900, 120));
        var hint = Ui.Label(canvas, "Skip", "", 30, Palette.Mist);
        Ui.Place(hint, new Vector2(0.5f, 0.62f), new Vector2(900, 60));
        hint.GetComponent<Text>()!.Value = LocalizationManager.GetLocalizedText("game_pass_button") + " (Space)";
        scene.CreateNode("HowToPlay").AddComponent<HowToPlayPlaceholder>();
    }

    private static void BuildMenu(Scene scene)
    {
        // A copy of the services for starting straight in the menu; removes itself when the live one exists.
        BuildServices(scene);
        scene.CreateNode("Main Camera").AddComponent(new Camera { OrthographicSize = 5, BackgroundColor = Palette.Night });
        var canvas = Ui.Canvas(scene, "Canvas");
        var holder = new Node("Backgrounds");
        holder.AddComponent<RectTransform>().Stretch();
        canvas.AddChild(holder);

        var front = new Node("Front");
        front.AddComponent<RectTransform>().Stretch();
        canvas.AddChild(front);
        var title = Ui.Label(front, "Title", "Tarn", 110, Palette.Lantern);
        Ui.Place(title, new Vector2(0.5f, 0.22f), new Vector2(900, 160));
        PlayerViews.UserDisplayer(front);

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
        var playOptions = Widgets.Place(front, "PlayOptions", 0, 0, 300, 170);
        var prt = playOptions.GetComponent<RectTransform>()!;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0.7f);
        prt.Pivot = new Vector2(0, 0.5f);
        prt.AnchoredPosition = new Vector2(170, 0);
        Widgets.Panel(playOptions, Widgets.Surface.WithAlpha(0.95f));
        var quick = Widgets.Button(playOptions, "QuickPlay", "", 20, 20, 260, 56);
        Localize(quick, LanguageKeys.button_quick_play);
        var custom = Widgets.Button(playOptions, "CustomPlay", "", 20, 94, 260, 56);
        Localize(custom, LanguageKeys.button_custom_play);
        custom.OnClick.AddListener(() => { playOptions.SetActive(false); screens.Show(MenuScreens.Lobbies); });
        controller.playOptions = playOptions;
        playOptions.SetActive(false);

        LobbyBrowserScreen.Build(canvas, screens);
        LobbyRoomScreen.Build(canvas, screens);
        SettingsScreen.Build(canvas, screens);
        RegionScreen.Build(canvas, screens);
        // Quick play belongs to the lobby browser's controller; the menu button asks it.
        quick.OnClick.AddListener(() => { playOptions.SetActive(false); LobbyBrowserScreen.QuickPlay(screens); });
    }

    private static Button MenuButton(Node front, string name, LanguageKeys key, int row)
    {
        var button = Templates.TextButton(front, name, "", Widgets.Raised.WithAlpha(0.9f), 32);
        var rt = button.Node.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.7f + row * 0.09f);
        rt.SizeDelta = new Vector2(300, 54);
        Localize(button, key);
        return button;
    }

    /// <summary>Shows a key on a button's label in the selected language.</summary>
    public static void Localize(Button button, LanguageKeys key)
    {
        var label = button.Node.Find("Label") ?? button.Node;
        label.AddComponent(new LocalizedText { key = key });
    }
}

/// <summary>The game's colours for painted placeholders.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex("#141C2B");
    public static readonly Color Dusk = Color.FromHex("#3B2F5C");
    public static readonly Color Dawn = Color.FromHex("#C9774A");
    public static readonly Color Lake = Color.FromHex("#27536B");
    public static readonly Color Lantern = Color.FromHex("#F2C46D");
    public static readonly Color Mist = Color.FromHex("#D8E1E8");
    public static readonly Color Cover = Color.FromHex("#0B0F17");
}

/// <summary>Small builders for UI nodes.</summary>
public static class Ui
{
    public static Node Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var node = scene.CreateNode(name);
        node.AddComponent(new Canvas { SortOrder = sortOrder });
        return node;
    }

    public static Node Panel(Node parent, string name, Color color, float inset = 0)
    {
        var node = new Node(name);
        node.AddComponent<RectTransform>().Stretch(inset);
        node.AddComponent(new Image { Color = color });
        parent.AddChild(node);
        return node;
    }

    public static Node Label(Node parent, string name, string text, float size, Color color)
    {
        var node = new Node(name);
        node.AddComponent<RectTransform>();
        node.AddComponent(new Text { Value = text, FontSize = size, Color = color });
        parent.AddChild(node);
        return node;
    }

    /// <summary>Centres a node at a point of its parent (0..1, top-left origin) with a size.</summary>
    public static void Place(Node node, Vector2 anchor, Vector2 size)
    {
        var rt = node.GetComponent<RectTransform>()!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.SizeDelta = size;
    }
}
