using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>
/// Templates of the village's objects: a player's house (by seat, for the variation of the
/// family), the villager, and the invisible house and figure of a hidden actor.
/// </summary>
public static class VillageTemplates
{
    public const string SortingLayer = "Village";
    /// <summary>World units a villager walks per second.</summary>
    public const float WalkSpeed = 2.4f;
    public const float NextWaypointDistance = 0.05f;
    /// <summary>Where the hidden actors' house stands: above the top edge of the village, out of sight.</summary>
    public static readonly Vector2 FakeHomePosition = new(0, 6.6f);

    public static readonly Color WindowDay = Color.FromHex("#A9CFE2");
    public static readonly Color WindowNight = Color.FromHex("#FFC46B");
    public static readonly Color FlameLight = Color.FromHex("#FFB45A");

    private static readonly Template[] Houses = Enumerable.Range(0, VillageSprites.HouseVariants).Select(HouseOf).ToArray();

    /// <summary>The house of the player in a seat.</summary>
    public static Template House(int seat) => Houses[((seat % Houses.Length) + Houses.Length) % Houses.Length];

    public static readonly Template Villager = new("Villager", () => BuildVillager("Villager"));
    public static readonly Template FakeVillager = new("FakeVillager", () =>
    {
        var node = BuildVillager("FakeVillager");
        node.LocalPosition = FakeHomePosition + new Vector2(0, -0.4f);
        return node;
    });
    public static readonly Template FakeHouse = new("FakeHouse", BuildFakeHouse);

    /// <summary>The Tracker's trail: a dotted line of footprints, faint, under the villagers.</summary>
    public static readonly Template FootPrint = new("FootPrint", () =>
    {
        var node = new Node("FootPrint");
        node.AddComponent(new LineRenderer
        {
            SortingLayer = "Background", SortingOrder = 5, StartWidth = 0.09f, EndWidth = 0.09f, UseWorldSpace = true,
        }).ColorKeys.Clear();
        var line = node.GetComponent<LineRenderer>()!;
        line.ColorKeys.Add(new ColorKey(0, Color.FromHex("#6B4A2E").WithAlpha(0.75f)));
        line.ColorKeys.Add(new ColorKey(1, Color.FromHex("#6B4A2E").WithAlpha(0.75f)));
        // Invisible until the day after the night it was made.
        node.AddComponent(new LineRendererAlphaChanger { lr = line, colorChangeSpeed = 0.5f });
        node.AddComponent(new FootprintStamps { line = line, sprite = VillageSprites.Footprint });
        return node;
    });

    /// <summary>The named points around a house, as offsets from its base line.</summary>
    public static List<Waypoint> HouseWaypoints() => new()
    {
        new(WaypointEnum.InspectPoints, -0.9f, 0.05f),
        new(WaypointEnum.InspectPoints, 0.9f, 0.05f),
        new(WaypointEnum.HouseInside, 0, 0.28f),
        new(WaypointEnum.DoorFront, 0, -0.38f),
        new(WaypointEnum.WatchPoint, -1.15f, -0.5f),
        new(WaypointEnum.TrapPoint, 0.42f, -0.36f),
        new(WaypointEnum.HouseFront, 0, -0.7f),
        new(WaypointEnum.KillPoint, 0.3f, -0.4f),
        new(WaypointEnum.MeetPoint, 0, -1.4f),
        new(WaypointEnum.DiePoint, 0.05f, -0.26f),
        new(WaypointEnum.LookoutPoint, 1.2f, -0.55f),
        new(WaypointEnum.BombPoint, 0.85f, -0.12f),
        new(WaypointEnum.BlamePoint, -0.85f, -0.12f),
        new(WaypointEnum.ProvokePoint, -0.95f, -0.15f),
        new(WaypointEnum.ProvokePoint, 0.95f, -0.15f),
        new(WaypointEnum.RatInspect, 0.78f, 0.02f),
        new(WaypointEnum.TracePaintPoint, 0.4f, -0.3f),
        new(WaypointEnum.TraceCirclePoint, -0.42f, -0.36f),
        new(WaypointEnum.CandlePlacePoint, -0.95f, -0.1f),
    };

    private static SpriteRenderer Sprite(Node parent, string name, string? sprite, float x, float y, int order, Color? color = null, bool active = true)
    {
        var node = new Node(name) { LocalPosition = new Vector2(x, y) };
        parent.AddChild(node);
        var r = node.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayer = SortingLayer, SortingOrder = order, Color = color ?? Color.White });
        node.SetActive(active);
        return r;
    }

    private static Template HouseOf(int variant) => new("House" + variant, () => BuildHouse(variant));

    private static Node BuildHouse(int variant)
    {
        VillageSprites.Register();
        var root = new Node("House");
        root.AddComponent(new SortingGroup { SortingLayer = SortingLayer });
        root.AddComponent(new DepthSort());
        var waypoints = root.AddComponent(new WaypointController { waypoints = HouseWaypoints() });
        var animator = root.AddComponent(new Animator { Controller = VillageClips.HouseController });
        root.AddComponent(new BoxCollider2D { Size = new Vector2(1.5f, 1.45f), Offset = new Vector2(0, 0.55f) });
        root.AddComponent(new PathArea { Shape = PathAreaShape.Box, Size = new Vector2(1.3f, 0.75f), Offset = new Vector2(0, 0.6f) });

        Sprite(root, "Shadow", VillageSprites.HouseShadow, 0.06f, -0.02f, -20, Color.Black.WithAlpha(0.28f));
        var body = Sprite(root, "Body", VillageSprites.House(variant), 0, 0, 0);
        Sprite(root, "Door", VillageSprites.DoorClosed, 0, 0.0f, 2);
        var window = Sprite(root, "Window", VillageSprites.Window, 0.36f, 0.4f, 2, WindowDay);
        // Lit windows and flames shine through the night instead of being darkened by it.
        window.GlobalLightResponse = 0.15f;
        var glow = window.Node.AddComponent(new DayNightSpriteChanger { spriteRenderer = window, day = WindowDay, night = WindowNight });
        var torch = Sprite(root, "Torch", VillageSprites.Torch, -0.3f, 0.02f, 3);
        var flame = Sprite(torch.Node, "Flame", VillageSprites.Flame, 0, 0.28f, 4);
        flame.GlobalLightResponse = 0;
        var light = flame.Node.AddComponent(new Light2D { Type = LightType.Point, Color = FlameLight, Intensity = 0, OuterRadius = 0.55f });
        var torchLight = flame.Node.AddComponent(new NightLight { doorLight = light, lightVal = 0.9f });
        var indicatorSprite = Sprite(root, "Indicator", VillageSprites.Indicator, 0, 1.0f, 5, Color.Clear);
        var indicator = indicatorSprite.Node.AddComponent(new SpriteController { renderer = indicatorSprite, colorChangeSpeed = 1.5f });

        var marks = new Node("Marks");
        root.AddChild(marks);
        // The role effects are light of their own: they read at night as by day.
        Sprite(marks, "Heal", VillageSprites.Heal, 0, 0.55f, 30, active: false).GlobalLightResponse = 0.3f;
        Sprite(marks, "Kill", VillageSprites.KillMark, 0, 0.5f, 30, active: false).GlobalLightResponse = 0.4f;
        Sprite(marks, "Trap", VillageSprites.Trap, 0.42f, -0.3f, 8, active: false).GlobalLightResponse = 0.5f;
        Sprite(marks, "Blood", VillageSprites.Blood, -0.42f, 0.3f, 6, active: false).GlobalLightResponse = 0.4f;
        Sprite(marks, "Bomb", VillageSprites.Bomb, 0.72f, -0.05f, 9, active: false).GlobalLightResponse = 0.5f;
        Sprite(marks, "Scorch", VillageSprites.Scorch, 0, 0.35f, 7, Color.White.WithAlpha(0.85f), active: false);
        Sprite(marks, "Explosion", VillageSprites.Explosion, 0, 0.6f, 40, active: false).GlobalLightResponse = 0;
        Sprite(marks, "Lightning", VillageSprites.Lightning, 0, 0.2f, 41, active: false).GlobalLightResponse = 0;
        Sprite(marks, "Paint", VillageSprites.Paint, 0.32f, 0.12f, 6, active: false).GlobalLightResponse = 0.4f;
        var candle = Sprite(marks, "Candle", VillageSprites.Candle, -0.62f, -0.22f, 9, active: false);
        candle.GlobalLightResponse = 0;
        candle.Node.AddComponent(new Light2D { Type = LightType.Point, Color = FlameLight, Intensity = 0, OuterRadius = 0.45f });
        Sprite(marks, "Ghost", VillageSprites.Ghost, 0, 0.2f, 42, active: false).GlobalLightResponse = 0.3f;
        Sprite(marks, "Inspect", VillageSprites.Inspect, 0, 0.9f, 31, active: false);

        var userRole = RoleMark(root, "UserRole", 0.62f, 1.08f);
        var publicRole = RoleMark(root, "PublicRole", -0.62f, 1.08f);

        // The vote panel, the role panel and the inspection display are screen parts the match
        // builds per house and hands to it before the player is made.

        // The name sits below the door front, so whoever stands, lies or is trapped there stays in sight.
        var nameAnchor = new Node("Username") { LocalPosition = new Vector2(0, -0.6f) };
        root.AddChild(nameAnchor);
        nameAnchor.AddChild(new Node("Anchor"));
        var holder = new Node("UsernameAndSignHolder");
        nameAnchor.AddChild(holder);
        var own = Sprite(holder, "OwnUserSign", VillageSprites.SignOwn, -1.17f, 0, 50, active: false);
        var president = Sprite(holder, "ModeratorSign", VillageSprites.SignPresident, 1.17f, 0, 50, active: false);

        var (label, text) = NameLabel(holder);
        root.AddChild(label.Node);

        var house = root.AddComponent(new House
        {
            waypointController = waypoints,
            footPrint = FootPrint,
            windowlight = glow,
            doorTorch = torchLight,
            mainRenderer = body,
            usernameTransform = nameAnchor,
            usernameText = text,
            UsernameAndSignHolder = holder,
            OwnUserSign = own.Node,
            ModeratorSign = president.Node,
            insideIndicator = indicator,
            userRole = userRole,
            publicrole = publicRole,
            animator = animator,
            usernameLabel = label,
        });
        return root;
    }

    /// <summary>A role badge tinted in its class colour, hidden until shown.</summary>
    private static IconObject RoleMark(Node parent, string name, float x, float y)
    {
        var node = new Node(name) { LocalPosition = new Vector2(x, y), LocalScale = new Vector2(0.36f, 0.36f) };
        parent.AddChild(node);
        var icon = node.AddComponent(new SpriteRenderer { SortingLayer = SortingLayer, SortingOrder = 61 });
        var mark = node.AddComponent(new IconObject { spriteRenderer = icon, classSprite = icon, isWorldObject = true });
        node.SetActive(false);
        return mark;
    }

    /// <summary>The name of a house's owner: a dark plate with the name, pinned to the holder on screen and growing as the camera zooms in.</summary>
    private static (WorldAnchor label, Text text) NameLabel(Node holder)
    {
        var node = new Node("NameLabel");
        var rt = node.AddComponent<RectTransform>();
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(124, 24);
        var label = node.AddComponent(new WorldAnchor { Target = holder, ZoomReference = VillageLayout.CameraSize });
        node.AddComponent(new Image { Sprite = VillageSprites.NamePlate, Color = Color.FromHex("#10151F").WithAlpha(0.72f), RaycastTarget = false });
        var textNode = new Node("Text");
        var trt = textNode.AddComponent<RectTransform>();
        trt.Stretch();
        trt.SizeDelta = new Vector2(-10, 0);
        node.AddChild(textNode);
        var text = textNode.AddComponent(new Text
        {
            FontSize = 16, Color = Color.FromHex("#F4F1E8"), Alignment = TextAlignment.Center, Wrap = false,
            BestFit = true, MinSize = 10, MaxSize = 16, RaycastTarget = false, RichText = false,
        });
        return (label, text);
    }

    private static Node BuildVillager(string name)
    {
        VillageSprites.Register();
        var root = new Node(name);
        root.AddComponent(new SortingGroup { SortingLayer = SortingLayer });
        root.AddComponent(new DepthSort());
        root.AddComponent<Seeker>();
        root.AddComponent(new Animator { Controller = VillageClips.CharacterController });
        var shadow = Sprite(root, "Shadow", VillageSprites.VillagerShadow, 0, 0.01f, -5, Color.Black.WithAlpha(0.3f));
        var figure = new Node("Figure");
        root.AddChild(figure);
        Sprite(figure, "FootL", VillageSprites.Foot, -0.1f, 0.02f, -1, Color.FromHex("#4A3B33"));
        Sprite(figure, "FootR", VillageSprites.Foot, 0.1f, 0.02f, -1, Color.FromHex("#4A3B33"));
        var body = Sprite(figure, "Body", VillageSprites.Body, 0, 0, 0);
        Sprite(body.Node, "Face", VillageSprites.Face, 0.05f, 0.37f, 2);
        // A villager's colour names a player: the night darkens it only a little.
        foreach (var part in figure.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) part.GlobalLightResponse = 0.4f;
        // The role's prop, held up in front at hand height and large enough to read from afar;
        // the lantern and the candle light their own glow (the clip sets its intensity).
        var extra = Sprite(figure, "Extra", null, 0.3f, 0.24f, 3, active: false);
        extra.Node.LocalScale = new Vector2(1.4f, 1.4f);
        extra.GlobalLightResponse = 0.15f;
        extra.Node.AddComponent(new Light2D { Type = LightType.Point, Color = FlameLight, Intensity = 0, OuterRadius = 0.8f });
        // The blocker's police light, shown by its clip.
        // The lightning that strikes a sorcerer whose guess failed, shown by its clip.
        var bolt = Sprite(figure, "Bolt", VillageSprites.Lightning, 0.02f, 0.0f, 5, active: false);
        bolt.Node.LocalScale = new Vector2(0.5f, 0.5f);
        bolt.GlobalLightResponse = 0;
        bolt.Node.AddComponent(new Light2D { Type = LightType.Point, Color = Color.FromHex("#E8F0FF"), Intensity = 0, OuterRadius = 1.4f });
        // Two domes on a dark bar worn on the head, like a patrol car's roof light.
        var siren = new Node("Siren") { LocalPosition = new Vector2(0, 0.64f) };
        figure.AddChild(siren);
        var bar = Sprite(siren, "Bar", VillageSprites.NamePlate, 0, 0, 3, Color.FromHex("#2A2F3A"));
        bar.Node.LocalScale = new Vector2(0.19f, 0.32f);
        bar.GlobalLightResponse = 0.4f;
        foreach (var (lamp, x, color) in new[] { ("Red", -0.1f, Color.FromHex("#FF3B3B")), ("Blue", 0.1f, Color.FromHex("#3B7BFF")) })
        {
            var r = Sprite(siren, lamp, VillageSprites.Indicator, x, 0.07f, 4, color);
            r.Node.LocalScale = new Vector2(0.5f, 0.5f);
            r.GlobalLightResponse = 0;
            r.Node.AddComponent(new Light2D { Type = LightType.Point, Color = color, Intensity = 0, OuterRadius = 1.1f });
        }
        siren.SetActive(false);
        var usernameParent = new Node("UsernameParent") { LocalPosition = new Vector2(0, 0.9f) };
        root.AddChild(usernameParent);
        root.AddComponent(new Character
        {
            speed = WalkSpeed,
            nextWaypointDistance = NextWaypointDistance,
            usernameParent = usernameParent,
            mainSprite = body,
            shadowSprite = shadow,
            extraSprite = extra,
            mirrorRoot = figure,
        });
        return root;
    }

    private static Node BuildFakeHouse()
    {
        var root = new Node("FakeHouse") { LocalPosition = FakeHomePosition };
        var waypoints = root.AddComponent(new WaypointController { waypoints = HouseWaypoints() });
        var animator = root.AddComponent(new Animator { Controller = VillageClips.FakeHouseController });
        var nameAnchor = new Node("Username");
        root.AddChild(nameAnchor);
        var holder = new Node("UsernameAndSignHolder");
        nameAnchor.AddChild(holder);
        root.AddComponent(new House
        {
            waypointController = waypoints,
            footPrint = FootPrint,
            usernameTransform = nameAnchor,
            UsernameAndSignHolder = holder,
            animator = animator,
        });
        return root;
    }
}
