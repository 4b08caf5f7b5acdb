using System.Numerics;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Content;

/// <summary>
/// The village seen from above: a meadow with a lake in the middle, an island with the gallows
/// reached by a jetty, a sandy ring path where the villagers meet by day, trees around, and the
/// ring of houses, one per player, each with its owner's name and lobby colour.
/// </summary>
public static class VillageLayout
{
    public static readonly Color Meadow = Color.FromHex("#8CC46A");
    public static readonly Color PathColor = Color.FromHex("#E3C98F");
    public static readonly Vector2 LakeCenter = new(0, -0.45f);
    public static readonly Vector2 LakeRadii = new(2.85f, 1.2f);
    public static readonly Vector2 IslandCenter = new(0, -0.38f);
    public static readonly Vector2 MeetRingCenter = new(0, -0.35f);
    public static readonly Vector2 MeetRingRadii = new(7f * 0.45f * 1.2f, 4f * 0.45f);
    public static readonly Vector2 HangPoint = new(-0.32f, -0.5f);

    /// <summary>The resting view: the whole ring with room for the names and the match's bars.</summary>
    public static readonly Vector2 CameraPosition = new(0, -0.55f);
    public const float CameraSize = 5.4f;

    /// <summary>What the builder made.</summary>
    public sealed class Village
    {
        public required Node Root { get; init; }
        /// <summary>The village's own points (the hang point by the gallows).</summary>
        public required WaypointController Waypoints { get; init; }
        public required PathGrid Grid { get; init; }
        public required Ejector Ejector { get; init; }
        public required Node Gallows { get; init; }
        public List<GamePlayer> Players { get; } = new();
    }

    /// <summary>The scenery under <paramref name="parent"/> (a live node), without houses.</summary>
    public static Village BuildScenery(Node parent)
    {
        VillageSprites.Register();
        var root = new Node("Village");
        parent.AddChild(root);

        var grid = root.AddComponent(new PathGrid { Center = new Vector2(0, -0.6f), Width = 98, Depth = 56, NodeSize = 0.2f });
        var waypoints = root.AddComponent(new WaypointController { waypoints = { new Waypoint(WaypointEnum.HangPoint, HangPoint.X, HangPoint.Y) } });

        var ground = Child(root, "Ground", Vector2.Zero);
        Scatter(ground);
        RingPath(ground);

        var lake = Child(root, "Lake", LakeCenter);
        lake.AddComponent(new SpriteRenderer { Sprite = VillageSprites.Lake, SortingLayer = "Background", SortingOrder = 10 });
        lake.AddComponent(new PathArea { Shape = PathAreaShape.Ellipse, Size = LakeRadii });
        var island = Child(root, "Island", IslandCenter);
        island.AddComponent(new SpriteRenderer { Sprite = VillageSprites.Island, SortingLayer = "Background", SortingOrder = 12 });
        island.AddComponent(new PathArea { Shape = PathAreaShape.Ellipse, Size = new Vector2(0.68f, 0.36f), Walkable = true, Carve = true });
        var bridge = Child(root, "Bridge", new Vector2(0, -1.38f));
        bridge.AddComponent(new SpriteRenderer { Sprite = VillageSprites.Bridge, SortingLayer = "Background", SortingOrder = 11 });
        bridge.AddComponent(new PathArea { Shape = PathAreaShape.Box, Size = new Vector2(0.34f, 1.5f), Walkable = true, Carve = true });

        var gallows = Child(root, "Gallows", new Vector2(0.18f, -0.3f));
        gallows.AddComponent(new SortingGroup { SortingLayer = VillageTemplates.SortingLayer });
        gallows.AddComponent(new DepthSort());
        gallows.AddComponent(new PathArea { Shape = PathAreaShape.Box, Size = new Vector2(0.9f, 0.2f), Offset = new Vector2(0, 0.05f) });
        // The platform stays; the frame rises for a hanging and its rope drops when the ejection ends.
        CreatureSprites.Register();
        Child(gallows, "Platform", Vector2.Zero).AddComponent(new SpriteRenderer { Sprite = CreatureSprites.GallowsPlatform, SortingLayer = VillageTemplates.SortingLayer, SortingOrder = -1 });
        var frame = Child(gallows, "Frame", Vector2.Zero);
        frame.AddComponent(new SpriteRenderer { Sprite = VillageSprites.Gallows, SortingLayer = VillageTemplates.SortingLayer });
        Child(frame, "Rope", new Vector2(0.305f, 1.07f)).AddComponent(new SpriteRenderer { Sprite = CreatureSprites.GallowsRope, SortingLayer = VillageTemplates.SortingLayer, SortingOrder = 1 });
        gallows.AddComponent(new Animator { Controller = CreatureClips.GallowsController });
        gallows.AddComponent<Gallows>();
        var ejector = EjectorClips.Add(root, HangPoint);

        foreach (var (x, y, kind) in Trees) Tree(root, new Vector2(x, y), kind);
        Creatures.Populate(root);
        return new Village { Root = root, Waypoints = waypoints, Grid = grid, Ejector = ejector, Gallows = gallows };
    }

    /// <summary>
    /// The whole village for a list of players: the scenery and, per player in seat order, a house
    /// and a villager joined by a <see cref="GamePlayer"/> (named and coloured from the lobby, or
    /// from <paramref name="colors"/> when given). <paramref name="game"/> learns the village's
    /// templates, points and ejector; <paramref name="prepareHouse"/> may hand each house its
    /// match panels (vote, role, inspection) before its player is made.
    /// </summary>
    public static Village Build(Node parent, IReadOnlyList<User> users, GameController? game = null, IReadOnlyList<LobbyColor?>? colors = null,
        Action<House, int>? prepareHouse = null)
    {
        var village = BuildScenery(parent);
        if (game != null) Attach(game, village);
        for (int i = 0; i < users.Count; i++)
        {
            var (house, character) = Spawn(village, i);
            prepareHouse?.Invoke(house, i);
            village.Players.Add(new GamePlayer(game, users[i], character, house, i, users.Count, colors != null && i < colors.Count ? colors[i] : null));
        }
        Spokes(village);
        return village;
    }

    /// <summary>A fresh house (varied by seat) and villager under the village, unplaced.</summary>
    public static (House house, Character character) Spawn(Village village, int seat)
    {
        var house = VillageTemplates.House(seat).Instantiate<House>(village.Root);
        house.Node.Name = "House" + seat;
        var character = VillageTemplates.Villager.Instantiate<Character>(village.Root);
        character.Node.Name = "Villager" + seat;
        return (house, character);
    }

    /// <summary>Gives a game controller what it needs of the village.</summary>
    public static void Attach(GameController game, Village village)
    {
        game.village = village.Root;
        game.waypointController = village.Waypoints;
        game.ejector = village.Ejector;
        game.houseTemplate = VillageTemplates.House(0);
        game.characterTemplate = VillageTemplates.Villager;
        game.fakeHouse = VillageTemplates.FakeHouse;
        game.fakeCharacter = VillageTemplates.FakeVillager;
    }

    /// <summary>Short paths from every house's door to its spot on the ring; call once the houses stand.</summary>
    public static void Spokes(Village village) => Spokes(village, village.Players);

    /// <summary>The paths of <paramref name="players"/>' houses; a house's earlier path is replaced.</summary>
    public static void Spokes(Village village, IEnumerable<GamePlayer> players)
    {
        var ground = village.Root.Find("Ground") ?? village.Root;
        foreach (var p in players)
        {
            ground.Find("Spoke" + p.id)?.Destroy();
            var wp = p.house.waypointController;
            var at = p.house.Node.Position;
            var to = at + wp.GetFirstPoint(WaypointEnum.MeetPoint).position;
            // From the door; a house below the ring is left by its back, so no path shows under its door.
            var from = to.Y > at.Y + 0.5f ? at : at + wp.GetFirstPoint(WaypointEnum.DoorFront).position;
            var node = Child(ground, "Spoke" + p.id, Vector2.Zero);
            var line = node.AddComponent(new LineRenderer { SortingLayer = "Background", SortingOrder = 3, StartWidth = 0.24f, EndWidth = 0.24f });
            line.ColorKeys.Clear();
            line.ColorKeys.Add(new ColorKey(0, PathColor.WithAlpha(0.85f)));
            line.ColorKeys.Add(new ColorKey(1, PathColor.WithAlpha(0.85f)));
            line.SetPoints(from + new Vector2(0, 0.15f), to);
        }
    }

    private static Node Child(Node parent, string name, Vector2 position)
    {
        var node = new Node(name) { LocalPosition = position };
        parent.AddChild(node);
        return node;
    }

    /// <summary>The sandy ring where the villagers meet, as a closed line over the meeting ellipse.</summary>
    /// <summary>The sandy ring where the villagers meet: one painted picture (a line of this size costs ~80 quads a frame).</summary>
    private static void RingPath(Node ground)
    {
        CreatureSprites.Register();
        var node = Child(ground, "RingPath", MeetRingCenter);
        node.AddComponent(new SpriteRenderer { Sprite = CreatureSprites.RingPath, SortingLayer = "Background", SortingOrder = 4, Color = Color.White });
    }

    /// <summary>Grass tufts and flowers over the meadow, the same every time, none in the lake.</summary>
    private static void Scatter(Node ground)
    {
        var random = new Random(1729);
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector2((float)(random.NextDouble() * 19 - 9.5), (float)(random.NextDouble() * 10.6 - 5.9));
            var d = (p - LakeCenter) / (LakeRadii + new Vector2(0.5f, 0.4f));
            if (d.LengthSquared() < 1) continue;
            bool flower = random.NextDouble() < 0.3;
            var node = Child(ground, flower ? "Flowers" : "Grass", p);
            node.AddComponent(new SpriteRenderer
            {
                Sprite = flower ? VillageSprites.Flowers : VillageSprites.Grass, SortingLayer = "Background", SortingOrder = 1,
                Color = Color.White.WithAlpha(flower ? 0.95f : 0.8f),
            });
        }
    }

    // Trees and rocks around the ring, clear of the houses of any seat count.
    private static readonly (float x, float y, int kind)[] Trees =
    {
        (-9.1f, 3.7f, 0), (-8.3f, 4.4f, 1), (9.0f, 3.9f, 1), (8.2f, 4.5f, 0), (-9.3f, -1.6f, 0), (9.3f, -1.9f, 1),
        (-9.2f, -5.0f, 1), (9.1f, -5.2f, 0), (-5.9f, -5.7f, 2), (6.1f, -5.7f, 2), (-4.8f, 4.6f, 2), (4.9f, 4.6f, 3),
        (0.4f, 4.7f, 3), (-2.4f, 4.8f, 0), (2.6f, 4.9f, 1), (-8.7f, 1.2f, 3), (8.8f, 1.0f, 2), (-2.2f, -6.0f, 3), (2.5f, -6.0f, 3),
    };

    private static void Tree(Node root, Vector2 at, int kind)
    {
        var node = Child(root, kind < 2 ? "Tree" : kind == 2 ? "Bush" : "Rock", at);
        node.AddComponent(new SortingGroup { SortingLayer = VillageTemplates.SortingLayer });
        node.AddComponent(new DepthSort());
        var sprite = kind switch { 0 => VillageSprites.Tree, 1 => VillageSprites.Tree2, 2 => VillageSprites.Bush, _ => VillageSprites.Rock };
        var shadow = Child(node, "Shadow", new Vector2(0.08f, 0));
        shadow.AddComponent(new SpriteRenderer { Sprite = VillageSprites.VillagerShadow, SortingLayer = VillageTemplates.SortingLayer, SortingOrder = -1, Color = Color.Black.WithAlpha(0.25f) });
        shadow.LocalScale = kind < 2 ? new Vector2(1.8f, 1.6f) : new Vector2(1.1f, 1f);
        // A tree's crown sways on its own rhythm; bushes and rocks stand still.
        var crown = kind < 2 ? Child(node, "Crown", Vector2.Zero) : node;
        crown.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayer = VillageTemplates.SortingLayer });
        if (kind < 2)
        {
            node.AddComponent(new Animator { Controller = CreatureClips.TreeController });
            node.AddComponent(new Tree { random = new Random((int)(at.X * 100) ^ (int)(at.Y * 1000)) });
        }
        node.AddComponent(new PathArea { Shape = PathAreaShape.Circle, Radius = kind < 2 ? 0.25f : 0.2f });
    }
}
