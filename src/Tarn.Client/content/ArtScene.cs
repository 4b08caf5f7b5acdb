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
        cameraNode.AddComponent(new Camera { OrthographicSize = CameraSize, BackgroundColor = VillageLayout.Meadow });
        var light = scene.CreateNode("Global Light");
        var global = light.AddComponent(new Light2D { Type = LightType.Global, Intensity = 1 });
        var clock = light.AddComponent(new GameTimeController { globalLight = global });
        light.AddComponent(new NightTint { globalLight = global });
        light.AddComponent(new NightSwitch { clock = clock });

        var canvas = Widgets.Canvas(scene, "Canvas");
        var sheet = Widgets.Place(canvas, "Sheet", 0, 0, SheetX * 2 + Columns * CellW, 720);
        Widgets.Panel(sheet, Color.FromHex("#1B2231").WithAlpha(0.96f)).RaycastTarget = false;
        Widgets.Label(Widgets.Place(sheet, "Title", SheetX + 4, 8, 360, 36), "Text", "Tarn art", 26, Palette.Lantern);
        var pageLabel = Widgets.Label(Widgets.Place(sheet, "PageLabel", 320, 14, 480, 28), "Text", "", 15, Widgets.Faint, TextAlignment.Right);

        var sprites = Sheet();
        var pages = new List<Node>();
        int perPage = Columns * Rows;
        for (int start = 0; start < sprites.Count; start += perPage)
        {
            var page = Widgets.Place(sheet, "Page" + pages.Count, 0, 0, SheetX * 2 + Columns * CellW, 720);
            for (int i = 0; i < perPage && start + i < sprites.Count; i++) Cell(page, sprites[start + i], i % Columns, i / Columns);
            pages.Add(page);
        }
        sheet.AddComponent(new PageTurner { pages = pages, label = pageLabel });

        var labels = Widgets.Place(canvas, "Labels", 0, 0, 1280, 720);
        var world = scene.CreateNode("Review");
        Live(world, labels);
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
                house.InitForHTP("house", LobbyColor.Red);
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
        light.AddComponent(new NightTint { globalLight = global });
        light.AddComponent(new NightSwitch { clock = clock, startAtNight = true });
    }
}
