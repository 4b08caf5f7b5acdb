using System.Numerics;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Content;

/// <summary>
/// The art review scene: every catalogued sprite on pages of a sheet (left), and on the right
/// a house, a villager, the creatures and the gallows each playing every clip of its animator
/// in turn, named as it plays. N turns the light to night and back. Also the village preview
/// at night, for looking at the lights.
/// </summary>
public static class ArtScene
{
    public const string Name = SceneNames.Art;
    public const int Columns = 8, Rows = 5;
    private const float CellW = 100, CellH = 128, SheetX = 12, SheetY = 54;
    /// <summary>Where the live objects stand: right of the sheet, through a camera at the origin.</summary>
    private const float CameraSize = 3.2f;

    /// <summary>The sprites on the sheet: every catalogued one but the engine's own.</summary>
    public static IReadOnlyList<SpriteInfo> Sheet() => SpriteCatalog.All
        .Where(s => s.Name != SpriteCatalog.White && !s.Name.StartsWith("__", StringComparison.Ordinal))
        .OrderBy(s => Group(s.Name)).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();

    // Village first, then creatures, the menu, icons and the interface.
    private static int Group(string name) =>
        name.StartsWith("village", StringComparison.Ordinal) ? 0 :
        name.StartsWith("creature", StringComparison.Ordinal) || name.StartsWith("gallows", StringComparison.Ordinal) ? 1 :
        name.StartsWith("menu", StringComparison.Ordinal) ? 2 :
        name.StartsWith("role", StringComparison.Ordinal) || name.StartsWith("icon", StringComparison.Ordinal) || name.StartsWith("flag", StringComparison.Ordinal) ? 3 : 4;

    public static void Build(Scene scene)
    {
        GameSprites.RegisterAll();
        var cameraNode = scene.CreateNode("Main Camera");
        var camera = cameraNode.AddComponent(new Camera { OrthographicSize = CameraSize, BackgroundColor = VillageLayout.Meadow });
        var light = scene.CreateNode("Global Light");
        var global = light.AddComponent(new Light2D { Type = LightType.Global, Intensity = 1 });
        var clock = light.AddComponent(new GameTimeController { globalLight = global });
        light.AddComponent(new NightTint { globalLight = global, camera = camera });
        light.AddComponent(new NightSwitch { clock = clock });

        var canvas = Widgets.Canvas(scene, "Canvas");
        var sheet = Widgets.Place(canvas, "Sheet", 0, 0, SheetX * 2 + Columns * CellW, 720);
        Widgets.Panel(sheet, Color.FromHex("#1B2231").WithAlpha(0.96f)).RaycastTarget = false;

        var sprites = Sheet();
        var pages = new List<Node>();
        int perPage = Columns * Rows;
        for (int start = 0; start < sprites.Count; start += perPage)
        {
            var page = Widgets.Place(sheet, "Page" + pages.Count, 0, 0, SheetX * 2 + Columns * CellW, 720);
            for (int i = 0; i < perPage && start + i < sprites.Count; i++) Cell(page, sprites[start + i], i % Columns, i / Columns);
            pages.Add(page);
        }

        var labels = Widgets.Place(canvas, "Labels", 0, 0, 1280, 720);
        var world = scene.CreateNode("Review");
        Live(world, labels);

        // Then every villager clip and every house clip side by side, each held at one moment.
        var turner = scene.CreateNode("Pages").AddComponent(new PageTurner { pages = pages, sheetOnly = { sheet, labels, world } });
        foreach (var _ in pages) { turner.worldPages.Add(null); turner.titles.Add(null); }
        ClipSheet(scene, canvas, turner, "villager clips", VillagerPoses());
        ClipSheet(scene, canvas, turner, "house clips", HousePoses());

        Widgets.Label(Widgets.Place(canvas, "Title", SheetX + 4, 8, 360, 36), "Text", "Tarn art", 26, Palette.Lantern);
        turner.label = Widgets.Label(Widgets.Place(canvas, "PageLabel", 320, 14, 480, 28), "Text", "", 15, Widgets.Faint, TextAlignment.Right);
    }

    /// <summary>One held pose of a clip: its label, what makes the posed object, and how far into the clip it is held.</summary>
    private readonly record struct Pose(string Label, Func<Node, Vector2, Animator> Make, string State, int Layer, float At, (string, bool)[] Bools);

    private static IEnumerable<Pose> VillagerPoses()
    {
        Animator Villager(Node parent, Vector2 at)
        {
            var villager = VillageTemplates.Villager.Instantiate<Character>(parent);
            villager.Node.Position = at;
            villager.Init(null, LobbyColor.Blue);
            return villager.GetComponent<Animator>()!;
        }
        // The moment that tells each clip apart: the top of a jump, the fall's end, a fade half way.
        static float At(string clip) => clip switch
        {
            Character.CharacterAnimationController.scaretext or Character.CharacterAnimationController.trapped => 0.14f,
            Character.CharacterAnimationController.block or Character.CharacterAnimationController.lightningAshe => 0.15f,
            Character.CharacterAnimationController.dietext or Character.CharacterAnimationController.crawltext
                or Character.CharacterAnimationController.kiraDieAppear or Character.CharacterAnimationController.ghosttext => 0.98f,
            Character.CharacterAnimationController.blametext => 0.3f,
            "walk" => 0.25f,
            _ => 0.4f,
        };
        foreach (var state in VillageClips.CharacterController.Layers[0].States)
            yield return new Pose(state.Name, Villager, state.Name, 0, At(state.Name), []);
    }

    private static IEnumerable<Pose> HousePoses()
    {
        Animator MakeHouse(Node parent, Vector2 at)
        {
            var house = VillageTemplates.House(0).Instantiate<House>(parent);
            house.Node.Position = at;
            house.Node.LocalScale = new Vector2(0.72f, 0.72f);
            house.InitForHTP("", LobbyColor.Red);
            house.usernameLabel?.Node.SetActive(false);
            return house.animator!;
        }
        static float At(string clip) => clip switch
        {
            House.HouseAnimationController.dooropen or House.HouseAnimationController.glassbreak or House.HouseAnimationController.trap
                or House.HouseAnimationController.blamerblood or House.HouseAnimationController.placebomb or House.HouseAnimationController.tracepaint
                or House.HouseAnimationController.jestercandleplacement => 0.98f,
            House.HouseAnimationController.lightning => 0.18f,
            House.HouseAnimationController.removetrap or House.HouseAnimationController.explode => 0.3f,
            _ => 0.45f,
        };
        var candle = new[] { (House.HouseAnimationController.candlePlaced, true) };
        foreach (var (clip, layer) in House.HouseAnimationController.Clips)
        {
            bool lit = clip is House.HouseAnimationController.jestercandleplacement or House.HouseAnimationController.jestercandlekill;
            yield return new Pose(clip, MakeHouse, clip, layer, At(clip), lit ? candle : []);
            // What an explosion leaves: the scorch and the broken window.
            if (clip == House.HouseAnimationController.explode)
                yield return new Pose(clip + " (after)", MakeHouse, clip, layer, 0.98f, []);
        }
    }

    /// <summary>A page of held clips on a grid over the whole window, each named under it.</summary>
    private static void ClipSheet(Scene scene, Node canvas, PageTurner turner, string title, IEnumerable<Pose> poses)
    {
        var list = poses.ToList();
        int columns = list.Count > 20 ? 8 : 6;
        int rows = (list.Count + columns - 1) / columns;
        const float Top = 56, Bottom = 8;
        float cellW = 1280f / columns, cellH = (720 - Top - Bottom) / rows;
        float ppu = 720f / (2 * CameraSize);

        var page = Widgets.Place(canvas, title, 0, 0, 1280, 720);
        Widgets.Panel(Widgets.Place(page, "Bar", 0, 0, 1280, 48), Color.FromHex("#1B2231").WithAlpha(0.96f)).RaycastTarget = false;
        var world = scene.CreateNode(title);
        for (int i = 0; i < list.Count; i++)
        {
            var pose = list[i];
            float x = (i % columns) * cellW, y = Top + (i / columns) * cellH;
            // The object stands a little above the cell's middle, its name at the cell's foot.
            var at = new Vector2((x + cellW / 2 - 640) / ppu, (360 - (y + cellH * 0.62f)) / ppu);
            var holder = new Node(pose.Label);
            world.AddChild(holder);
            var animator = pose.Make(holder, at);
            var posed = animator.Node.AddComponent(new ClipPose { animator = animator, state = pose.State, layer = pose.Layer, at = pose.At });
            posed.bools.AddRange(pose.Bools);
            var plate = Widgets.Place(page, pose.Label, x + 8, y + cellH - 26, cellW - 16, 22);
            Widgets.Panel(plate, Color.FromHex("#10151F").WithAlpha(0.6f)).RaycastTarget = false;
            var text = Widgets.Label(plate, "Text", pose.Label, 13, Palette.Mist, TextAlignment.Center);
            text.Wrap = false;
        }
        turner.pages.Add(page);
        turner.worldPages.Add(world);
        turner.titles.Add(title);
    }

    private static void Cell(Node page, SpriteInfo sprite, int col, int row)
    {
        float x = SheetX + col * CellW, y = SheetY + row * CellH;
        var cell = Widgets.Place(page, sprite.Name, x + 4, y + 4, CellW - 8, CellH - 8);
        cell.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Color.FromHex("#3A4A5E"), RaycastTarget = false });
        var picture = Widgets.Place(cell, "Picture", 6, 6, CellW - 20, CellW - 20);
        // A sliced sprite is shown at a useful size; the others keep their shape.
        bool sliced = sprite.Border != default;
        picture.AddComponent(new Image { Sprite = sprite.Name, PreserveAspect = !sliced, Type = sliced ? ImageType.Sliced : ImageType.Simple, RaycastTarget = false });
        var label = Widgets.Label(Widgets.Place(cell, "Name", 2, CellW - 12, CellW - 12, 26), "Text", sprite.Name, 11, Palette.Mist, TextAlignment.Center);
        label.BestFit = true;
        label.MinSize = 7;
        label.MaxSize = 11;
        label.Wrap = false;
        label.RaycastTarget = false;
    }

    /// <summary>The objects that play their clips, with a label each.</summary>
    private static void Live(Node world, Node labels)
    {
        // The camera is fixed: one world unit is this many canvas pixels, the origin at the middle.
        float ppu = 720f / (2 * CameraSize);
        Text Label(string name, Vector2 at)
        {
            var screen = new Vector2(640 + at.X * ppu, 360 - at.Y * ppu);
            var text = Widgets.Label(Widgets.Place(labels, name, screen.X - 150, screen.Y, 300, 24), "Text", "", 15, Palette.Mist, TextAlignment.Center);
            text.RaycastTarget = false;
            return text;
        }

        // The house and the villager are made anew for every clip, so no clip's marks linger into the next.
        var reviewers = new Node("Reviewers").Also(world);
        reviewers.AddComponent(new ClipCycler
        {
            title = "house",
            label = Label("HouseClip", new Vector2(3.2f, -0.55f)),
            rebuild = () =>
            {
                var house = VillageTemplates.House(0).Instantiate<House>(world);
                house.Node.Position = new Vector2(3.2f, 0.2f);
                house.InitForHTP("", LobbyColor.Red);
                // The cycler's label names it; the plate would stay on screen when the page turns.
                house.usernameLabel?.Node.SetActive(false);
                return house.animator!;
            },
        });
        var villagerReviewer = new Node("VillagerReviewer").Also(world);
        villagerReviewer.AddComponent(new ClipCycler
        {
            title = "villager",
            label = Label("VillagerClip", new Vector2(2.3f, -2.35f)),
            rebuild = () =>
            {
                var villager = VillageTemplates.Villager.Instantiate<Character>(world);
                villager.Node.Position = new Vector2(2.3f, -2.1f);
                villager.Init(null, LobbyColor.Blue);
                return villager.GetComponent<Animator>()!;
            },
        });

        var gallows = new Node("Gallows") { LocalPosition = new Vector2(4.3f, -2.3f) };
        world.AddChild(gallows);
        new Node("Platform").Also(gallows).AddComponent(new SpriteRenderer { Sprite = CreatureSprites.GallowsPlatform, SortingLayer = VillageTemplates.SortingLayer, SortingOrder = -1 });
        var frame = new Node("Frame").Also(gallows);
        frame.AddComponent(new SpriteRenderer { Sprite = VillageSprites.Gallows, SortingLayer = VillageTemplates.SortingLayer });
        new Node("Rope") { LocalPosition = new Vector2(0.305f, 1.07f) }.Also(frame).AddComponent(new SpriteRenderer { Sprite = CreatureSprites.GallowsRope, SortingLayer = VillageTemplates.SortingLayer, SortingOrder = 1 });
        var gallowsAnimator = gallows.AddComponent(new Animator { Controller = CreatureClips.GallowsController });
        gallows.AddComponent(new ClipCycler { animator = gallowsAnimator, label = Label("GallowsClip", new Vector2(4.3f, -2.55f)), title = "gallows", resetOtherLayers = false });

        Creature(world, "Bird", CreatureSprites.Bird, CreatureClips.BirdController, new Vector2(2.1f, 2.2f), Color.White, Label("BirdClip", new Vector2(2.1f, 1.85f)));
        Creature(world, "Bunny", CreatureSprites.Bunny, CreatureClips.BunnyController, new Vector2(3.1f, 2.0f), Color.White, Label("BunnyClip", new Vector2(3.1f, 1.85f)));
        Creature(world, "Butterfly", CreatureSprites.ButterflyOpen, CreatureClips.ButterflyController, new Vector2(4.1f, 2.1f), Creatures.ButterflyColors[1], Label("ButterflyClip", new Vector2(4.1f, 1.85f)));
        var nest = new Node("Nest") { LocalPosition = new Vector2(5.0f, 1.0f) }.Also(world);
        nest.AddComponent(new SpriteRenderer { Sprite = CreatureSprites.Nest, SortingLayer = "Foreground" });
        nest.AddComponent(new ClipCycler { animator = nest.AddComponent(new Animator { Controller = CreatureClips.NestController }), label = Label("NestClip", new Vector2(5.0f, 0.75f)), title = "nest" });
        var tree = new Node("Tree") { LocalPosition = new Vector2(5.1f, -1.4f) }.Also(world);
        new Node("Crown").Also(tree).AddComponent(new SpriteRenderer { Sprite = VillageSprites.Tree, SortingLayer = VillageTemplates.SortingLayer });
        tree.AddComponent(new Animator { Controller = CreatureClips.TreeController });
        tree.AddComponent(new Tree());
    }

    private static void Creature(Node world, string name, string sprite, AnimatorController controller, Vector2 at, Color color, Text label)
    {
        var node = new Node(name) { LocalPosition = at }.Also(world);
        new Node("Body").Also(node).AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayer = "Foreground", Color = color });
        var animator = node.AddComponent(new Animator { Controller = controller });
        // The bunny's clips end with its own call; a bunny that does nothing of itself takes it.
        if (name == "Bunny") node.AddComponent(new Bunny { canDoBehaviour = false, animator = animator });
        node.AddComponent(new ClipCycler { animator = animator, label = label, title = name.ToLowerInvariant() });
    }

    private static Node Also(this Node node, Node parent)
    {
        parent.AddChild(node);
        return node;
    }

    /// <summary>The village preview with its thirteen players at full night: windows and torches lit, creatures at home.</summary>
    public static void BuildVillageNight(Scene scene)
    {
        VillageScene.Build(scene);
        var light = scene.CreateNode("Global Light");
        var global = light.AddComponent(new Light2D { Type = LightType.Global, Intensity = 1 });
        var clock = light.AddComponent(new GameTimeController { globalLight = global });
        light.AddComponent(new NightTint { globalLight = global, camera = scene.Root.Find("Main Camera")?.GetComponent<Camera>() });
        light.AddComponent(new NightSwitch { clock = clock, startAtNight = true });
    }
}
