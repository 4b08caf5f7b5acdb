/*
 * Supplies the village's wildlife and the motion of its trees and gallows. Populate registers the
 * sprites, then builds a node tree for each creature and hands the whole list to a keeper
 * component. The animators on those nodes use controllers that CreatureClips builds on first use
 * and then shares. Clips reach their targets by node path, so the child name "Body" given by the
 * factories must match the path in the curves. Creature and home point at each other: the creature
 * holds its nest or flower, and the home lists the creature.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>
/// The sprites of the village's creatures and of the gallows' moving parts, at the village's
/// pixels per unit: "creature-bird" (perched, wings folded), "creature-bird-up" and
/// "creature-bird-down" (the two wing beats), "creature-nest", "creature-bunny",
/// "creature-bunny-hop", "creature-bunny-sniff", "creature-burrow" (the mound with its hole),
/// "creature-burrow-mask" (the hole's shape, for the masks), "creature-butterfly-open",
/// "creature-butterfly-closed" (white, tinted per butterfly), "gallows-platform", "gallows-rope";
/// and the village's ring path as one picture, "village-ring-path" (painted at half the village's
/// pixels per unit: a soft band needs no more).
/// </summary>
public static class CreatureSprites
{
    public const string Bird = "creature-bird";
    public const string BirdUp = "creature-bird-up";
    public const string BirdDown = "creature-bird-down";
    public const string Nest = "creature-nest";
    public const string Bunny = "creature-bunny";
    public const string BunnyHop = "creature-bunny-hop";
    public const string BunnySniff = "creature-bunny-sniff";
    public const string Burrow = "creature-burrow";
    public const string BurrowMask = "creature-burrow-mask";
    public const string ButterflyOpen = "creature-butterfly-open";
    public const string ButterflyClosed = "creature-butterfly-closed";
    public const string GallowsPlatform = "gallows-platform";
    public const string GallowsRope = "gallows-rope";
    public const string RingPath = "village-ring-path";
    /// <summary>The ring's half axes in world units and the path's width: the picture is made to these.</summary>
    public static readonly Vector2 RingRadii = VillageLayout.MeetRingRadii;
    public const float RingWidth = 0.32f;
    /// <summary>
    /// Used both to size the ring picture and as its pixels per unit, so changing it alters the
    /// sharpness of the path but not its size in the world.
    /// </summary>
    public const float RingPixelsPerUnit = 64f;

    /// <summary>
    /// An int rather than a bool because Register swaps it with Interlocked.Exchange; 0 means not
    /// yet registered, 1 means done or under way.
    /// </summary>
    private static int _registered;

    public static IEnumerable<SpriteInfo> All()
    {
        // The pivot sits a tenth of the height above the lower edge, 3.4 pixels on the 34 pixel
        // bunny, so squash and stretch work from the feet and not from the middle.
        var bottom = new Vector2(0.5f, 0.1f);
        yield return S(Bird, 36, 30);
        yield return S(BirdUp, 56, 34);
        yield return S(BirdDown, 56, 34);
        yield return S(Nest, 48, 34);
        yield return S(Bunny, 40, 34, bottom);
        yield return S(BunnyHop, 40, 34, bottom);
        yield return S(BunnySniff, 40, 34, bottom);
        yield return S(Burrow, 64, 40);
        yield return S(BurrowMask, 40, 30);
        yield return S(ButterflyOpen, 24, 20);
        yield return S(ButterflyClosed, 24, 20);
        yield return S(GallowsPlatform, 150, 60, new Vector2(0.5f, 0.4f));
        // Pivoted at its top edge, so that scaling the height in the "showrope" clip lets the rope
        // grow downwards from where it hangs.
        yield return S(GallowsRope, 20, 60, new Vector2(0.5f, 1f));
        // The full band width is added to each half axis so the path is not cut off at the edges,
        // and the result is rounded up to whole pixels. A half axis of 3 units would give (3 +
        // 0.32) * 2 * 64 = 424.96, so 425 pixels.
        yield return new SpriteInfo(RingPath, (int)MathF.Ceiling((RingRadii.X + RingWidth) * 2 * RingPixelsPerUnit),
            (int)MathF.Ceiling((RingRadii.Y + RingWidth) * 2 * RingPixelsPerUnit), RingPixelsPerUnit);
    }

    /// <summary>
    /// The pivot is nullable because a Vector2 other than the default cannot be a default argument;
    /// leaving it out means the centre.
    /// </summary>
    private static SpriteInfo S(string name, int w, int h, Vector2? pivot = null) =>
        new(name, w, h, VillageSprites.PixelsPerUnit) { Pivot = pivot ?? new Vector2(0.5f, 0.5f) };

    public static void Register()
    {
        // Exchange returns the previous value, so only the first caller sees 0 and goes on; later
        // calls return here without adding the sprites again.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        foreach (var s in All()) SpriteCatalog.Register(s);
    }
}

/// <summary>The creatures' clips and animator controllers, as data.</summary>
public static class CreatureClips
{
    public const string Sniff = "sniff";
    public const string Idle = "idle";
    public const string Hop = "hop";
    public const string Sit = "sit";
    /// <summary>
    /// Names both a state and the bool parameter that leads in and out of it, in the bird's and the
    /// butterfly's controllers; code that sets the parameter must use the same text.
    /// </summary>
    public const string Fly = "fly";

    /// <summary>
    /// Each controller is built once and then given to every animator that asks for it, so changing
    /// one after it is built would affect all creatures of that kind.
    /// </summary>
    private static AnimatorController? _bird, _bunny, _butterfly, _nest, _tree, _gallows;

    /// <summary>
    /// The keys hold sprite names, which have no values in between: the picture changes at a key's
    /// time instead of blending.
    /// </summary>
    private static PropertyCurve Sprite(string path, params (float t, string s)[] keys) =>
        new(path, typeof(SpriteRenderer), "sprite", new StringCurve(keys.Select(k => new StringKeyframe(k.t, k.s)).ToArray()));

    /// <summary>
    /// Animates the node itself (position, scale, rotation), found by its path below the animator;
    /// an empty path means the animator's own node.
    /// </summary>
    private static PropertyCurve Curve(string path, string property, params (float t, float v)[] keys) =>
        PropertyCurve.Node(path, property, new AnimationCurve(keys.Select(k => Keyframe.Smooth(k.t, k.v)).ToArray()));

    /// <summary>
    /// Animates only the alpha of the renderer's colour, so its red, green and blue stay as they
    /// were set.
    /// </summary>
    private static PropertyCurve Alpha(string path, params (float t, float v)[] keys) =>
        new(path, typeof(SpriteRenderer), "color.a", new AnimationCurve(keys.Select(k => Keyframe.Smooth(k.t, k.v)).ToArray()));

    /// <summary>Perched: a small bob of breathing and a peck now and then. Flying: wings beating.</summary>
    public static AnimatorController BirdController => _bird ??= BuildBird();

    private static AnimatorController BuildBird()
    {
        var c = new AnimatorController("Bird").AddBool(Fly);
        var layer = c.AddLayer("Base");
        // Two breaths of 1.2 seconds, with a quick tilt to 14 and back between 1.5 and 1.75 as the
        // peck. First and last keys are equal so the loop has no jump. The flat height curve
        // brings the body back down to 0 after flight, which had raised it.
        layer.AddState(Sit, new AnimationClip(Sit, 2.4f, true, new[]
        {
            Sprite("Body", (0, CreatureSprites.Bird)),
            Curve("Body", "scale.y", (0, 1), (0.6f, 1.05f), (1.2f, 1), (1.8f, 1.05f), (2.4f, 1)),
            Curve("Body", "rotation", (0, 0), (1.5f, 0), (1.6f, 14), (1.75f, 0), (2.4f, 0)),
            Curve("Body", "position.y", (0, 0), (2.4f, 0)),
        })).AddTransition(Fly, AnimatorCondition.Bool(Fly, true));
        // The two wing pictures hold 0.18 seconds each, so one beat takes 0.36. Scale and rotation
        // are held at rest values because the bird may leave Sit in the middle of a breath or a
        // peck.
        layer.AddState(Fly, new AnimationClip(Fly, 0.36f, true, new[]
        {
            Sprite("Body", (0, CreatureSprites.BirdUp), (0.18f, CreatureSprites.BirdDown)),
            Curve("Body", "scale.y", (0, 1), (0.36f, 1)),
            Curve("Body", "rotation", (0, 0), (0.36f, 0)),
            // Flying birds sit higher on the screen over their shadow.
            Curve("Body", "position.y", (0, 0.32f), (0.18f, 0.36f), (0.36f, 0.32f)),
        })).AddTransition(Sit, AnimatorCondition.Bool(Fly, false));
        layer.DefaultState = Sit;
        return c;
    }

    /// <summary>
    /// Idle (ears and breathing; ends with <see cref="Bunny.SniffAnimationEnded"/>), sniff (the
    /// nose twitches; the same end), and a hop while "jump" or "singlejump" is on, with a little
    /// anticipation and a squash on landing.
    /// </summary>
    public static AnimatorController BunnyController => _bunny ??= BuildBunny();

    private static AnimatorController BuildBunny()
    {
        var c = new AnimatorController("Bunny").AddBool("jump").AddBool("singlejump");
        var layer = c.AddLayer("Base");
        // Builds a state that plays once, calls the bunny at its last moment and can be left for
        // the hop at any time. The two separate transitions mean "or": either parameter alone
        // starts the hop.
        AnimatorState Still(string name, float length, params PropertyCurve[] curves)
        {
            var state = layer.AddState(name, new AnimationClip(name, length, false, curves, new[] { new AnimationEvent(length, nameof(Bunny.SniffAnimationEnded)) }));
            state.AddTransition(Hop, AnimatorCondition.Bool("jump", true));
            state.AddTransition(Hop, AnimatorCondition.Bool("singlejump", true));
            return state;
        }
        Still(Idle, 2.2f,
            Sprite("Body", (0, CreatureSprites.Bunny)),
            Curve("Body", "scale.y", (0, 1), (0.55f, 1.04f), (1.1f, 1), (1.65f, 1.04f), (2.2f, 1)),
            Curve("Body", "scale.x", (0, 1), (2.2f, 1)),
            Curve("Body", "position.y", (0, 0), (2.2f, 0)));
        // Three twitches of 0.12 seconds each, starting at 0, 0.24 and 0.55, then a still face
        // until 1.1. No transition leads into this state, so it has to be played by name.
        Still(Sniff, 1.1f,
            Sprite("Body", (0, CreatureSprites.BunnySniff), (0.12f, CreatureSprites.Bunny), (0.24f, CreatureSprites.BunnySniff), (0.36f, CreatureSprites.Bunny),
                (0.55f, CreatureSprites.BunnySniff), (0.67f, CreatureSprites.Bunny)),
            Curve("Body", "scale.y", (0, 1), (1.1f, 1)),
            Curve("Body", "scale.x", (0, 1), (1.1f, 1)),
            Curve("Body", "position.y", (0, 0), (1.1f, 0)));
        // One hop in 0.42 seconds: crouched at the start, stretched at 0.08, highest (0.13) at
        // 0.2, squashed at 0.38 after touching down. Width goes the opposite way to height so the
        // body seems to keep its volume. The last keys equal the first, so hops can follow each
        // other without a jump.
        var hop = layer.AddState(Hop, new AnimationClip(Hop, 0.42f, true, new[]
        {
            Sprite("Body", (0, CreatureSprites.Bunny), (0.08f, CreatureSprites.BunnyHop), (0.34f, CreatureSprites.Bunny)),
            Curve("Body", "scale.y", (0, 0.88f), (0.08f, 1.1f), (0.3f, 1.0f), (0.38f, 0.86f), (0.42f, 0.88f)),
            Curve("Body", "scale.x", (0, 1.1f), (0.08f, 0.94f), (0.3f, 1.0f), (0.38f, 1.12f), (0.42f, 1.1f)),
            Curve("Body", "position.y", (0, 0), (0.08f, 0.02f), (0.2f, 0.13f), (0.34f, 0.01f), (0.42f, 0)),
        }));
        // Both conditions sit in one transition and must hold together: with "jump" off but
        // "singlejump" still on, the bunny goes on hopping.
        hop.AddTransition(Idle, AnimatorCondition.Bool("jump", false), AnimatorCondition.Bool("singlejump", false));
        layer.DefaultState = Idle;
        return c;
    }

    /// <summary>Wings open and shut quickly in flight, slowly at rest.</summary>
    public static AnimatorController ButterflyController => _butterfly ??= BuildButterfly();

    private static AnimatorController BuildButterfly()
    {
        var c = new AnimatorController("Butterfly").AddBool(Fly);
        var layer = c.AddLayer("Base");
        // At rest the wings stay closed for most of the loop and open for a quarter of a second,
        // from 1.2 to 1.45.
        layer.AddState(Sit, new AnimationClip(Sit, 1.6f, true, new[]
        {
            Sprite("Body", (0, CreatureSprites.ButterflyClosed), (1.2f, CreatureSprites.ButterflyOpen), (1.45f, CreatureSprites.ButterflyClosed)),
            Curve("Body", "position.y", (0, 0), (1.6f, 0)),
        })).AddTransition(Fly, AnimatorCondition.Bool(Fly, true));
        layer.AddState(Fly, new AnimationClip(Fly, 0.2f, true, new[]
        {
            Sprite("Body", (0, CreatureSprites.ButterflyOpen), (0.1f, CreatureSprites.ButterflyClosed)),
            Curve("Body", "position.y", (0, 0.22f), (0.1f, 0.26f), (0.2f, 0.22f)),
        })).AddTransition(Sit, AnimatorCondition.Bool(Fly, false));
        // Starts in flight, unlike the bird, which starts seated; the transition to Sit still
        // applies whenever the parameter is false.
        layer.DefaultState = Fly;
        return c;
    }

    /// <summary>A nest bounces a little as its bird lands or leaves.</summary>
    public static AnimatorController NestController => _nest ??= BuildNest();

    private static AnimatorController BuildNest()
    {
        var c = new AnimatorController("Nest");
        var layer = c.AddLayer("Base");
        // Has no clip: the nest simply keeps the scale that the bounce clips end on, which is 1.
        layer.AddState("still");
        // Both states carry the same bounce, kept apart only by name so that arriving and leaving
        // can be played separately. An exit time of 1 returns to "still" after one full play,
        // without any parameter.
        foreach (var name in new[] { "nestreached", "nestleaved" })
            layer.AddState(name, new AnimationClip(name, 0.5f, false, new[]
            {
                Curve("", "scale.y", (0, 1), (0.12f, 0.85f), (0.3f, 1.06f), (0.5f, 1)),
                Curve("", "scale.x", (0, 1), (0.12f, 1.1f), (0.3f, 0.97f), (0.5f, 1)),
            })).AddTransition(new AnimatorTransition("still") { ExitTime = 1 });
        layer.DefaultState = "still";
        return c;
    }

    /// <summary>A slow sway, shifted per tree by the "offset" parameter.</summary>
    public static AnimatorController TreeController => _tree ??= BuildTree();

    private static AnimatorController BuildTree()
    {
        var c = new AnimatorController("Tree").AddFloat("offset");
        var layer = c.AddLayer("Base");
        // The crown leans from -1.6 to 1.6 and back in 4.8 seconds and widens by 1.5 percent in
        // the middle of each swing. The cycle offset moves a tree's place in this loop, so trees
        // sharing the controller need not sway in step.
        layer.AddState("sway", new AnimationClip("sway", 4.8f, true, new[]
        {
            Curve("Crown", "rotation", (0, -1.6f), (2.4f, 1.6f), (4.8f, -1.6f)),
            Curve("Crown", "scale.x", (0, 1), (1.2f, 1.015f), (2.4f, 1), (3.6f, 1.015f), (4.8f, 1)),
        })).CycleOffsetParameter = "offset";
        layer.DefaultState = "sway";
        return c;
    }

    /// <summary>The gallows rises and sinks on layer 0; its rope drops and goes on layer 1.</summary>
    public static AnimatorController GallowsController => _gallows ??= BuildGallows();

    private static AnimatorController BuildGallows()
    {
        // There are no transitions or parameters: each state has to be played by name on its
        // layer. The layers write to different nodes, "Frame" and "Frame/Rope", so they can run at
        // the same time without overwriting each other.
        var c = new AnimatorController("Gallows");
        var frame = c.AddLayer("Frame");
        frame.AddState("hidden", new AnimationClip("hidden", 0.1f, false, new[] { Curve("Frame", "scale.y", (0, 0)), Alpha("Frame", (0, 0)) }));
        // Dips slightly below zero height at 0.1 while still fading in, overshoots to 1.08 at 0.6
        // and settles at 1, where "hide" picks it up.
        frame.AddState("show", new AnimationClip("show", 0.9f, false, new[]
        {
            Curve("Frame", "scale.y", (0, 0), (0.1f, -0.06f), (0.6f, 1.08f), (0.9f, 1)),
            Alpha("Frame", (0, 0), (0.2f, 1)),
        }));
        // Stays fully opaque until 0.6 so the sinking is seen, then fades over the last 0.2
        // seconds.
        frame.AddState("hide", new AnimationClip("hide", 0.8f, false, new[]
        {
            Curve("Frame", "scale.y", (0, 1), (0.15f, 1.05f), (0.8f, 0)),
            Alpha("Frame", (0, 1), (0.6f, 1), (0.8f, 0)),
        }));
        frame.DefaultState = "hidden";
        var rope = c.AddLayer("Rope");
        rope.AddState("norope", new AnimationClip("norope", 0.1f, false, new[] { Alpha("Frame/Rope", (0, 0)) }));
        rope.AddState("showrope", new AnimationClip("showrope", 0.5f, false, new[]
        {
            Alpha("Frame/Rope", (0, 0), (0.2f, 1)),
            Curve("Frame/Rope", "scale.y", (0, 0.2f), (0.35f, 1.08f), (0.5f, 1)),
        }));
        // Only fades and leaves the rope's length alone; "showrope" sets the length anew from 0.2
        // when it next plays.
        rope.AddState("hiderope", new AnimationClip("hiderope", 0.4f, false, new[] { Alpha("Frame/Rope", (0, 1), (0.4f, 0)) }));
        rope.DefaultState = "norope";
        return c;
    }
}

/// <summary>
/// The creatures of the village: birds with nests in trees, bunnies with burrows at the
/// meadow's edges, butterflies over the flower beds, and the keeper that sends them home at
/// night. Placed clear of every house ring.
/// </summary>
public static class Creatures
{
    /// <summary>
    /// Positions are relative to the root given to Populate. Each entry adds one nest and one bird,
    /// so an entry without a tree at that spot would leave them in the air.
    /// </summary>
    public static readonly Vector2[] NestTrees = { new(-9.1f, 3.7f), new(9.0f, 3.9f), new(-9.3f, -1.6f), new(9.1f, -5.2f) };
    public static readonly Vector2[] Burrows = { new(-7.4f, -5.4f), new(7.6f, 4.9f), new(-8.6f, 2.3f) };
    public static readonly Vector2[] Flowerbeds = { new(-6.2f, 4.9f), new(6.5f, -5.6f), new(0.9f, -5.9f), new(-1.8f, 5.3f) };
    public static readonly Color[] ButterflyColors = { Color.FromHex("#F2C46D"), Color.FromHex("#F29BC2"), Color.FromHex("#9FD4F2"), Color.FromHex("#FFFFFF") };

    /// <summary>Adds the creatures under <paramref name="root"/> and the keeper that steers them.</summary>
    public static List<IAIEntitiy> Populate(Node root, int seed = 11)
    {
        // Comes before any node is made, because the renderers below refer to their sprites by
        // name.
        CreatureSprites.Register();
        // One generator hands each creature its own seed, so the same seed gives the same village.
        // The draws depend on order: a creature added in the middle changes the seeds of those
        // built after it.
        var rng = new Random(seed);
        var all = new List<IAIEntitiy>();
        foreach (var at in NestTrees)
        {
            // Lifts the nest from the tree's foot into its crown: the tree at (-9.1, 3.7) gets its
            // nest at (-9.05, 4.75). The bird starts on the same spot.
            var nest = Nest(root, at + new Vector2(0.05f, 1.05f));
            var bird = Bird(root, at + new Vector2(0.05f, 1.05f), nest, new Random(rng.Next()));
            all.Add(bird);
        }
        // The burrow has to be built first, since the bunny's start is measured from its front
        // point: 0.35 to the right and 0.2 below.
        foreach (var at in Burrows)
        {
            var burrow = Burrow(root, at);
            all.Add(Bunny(root, burrow.Point(WaypointEnum.RabbitNestFront) + new Vector2(0.35f, -0.2f), burrow, new Random(rng.Next())));
        }
        // Four beds get six butterflies. For i = 4 the remainder picks bed 0 and colour 0 again,
        // while the integer division gives 1 and moves this one 0.3 to the right of the first.
        // Each butterfly gets its own flower node, even where two share a bed.
        for (int i = 0; i < Flowerbeds.Length + 2; i++)
        {
            var bed = Flowerbeds[i % Flowerbeds.Length];
            var flower = new Node("Flowerbed") { LocalPosition = bed };
            root.AddChild(flower);
            var home = flower.AddComponent(new EntitiyNest());
            all.Add(Butterfly(root, bed + new Vector2(0.3f * (i / Flowerbeds.Length), 0.2f), home, ButterflyColors[i % ButterflyColors.Length], new Random(rng.Next())));
        }
        var keeper = new Node("GameEnviromentManager");
        root.AddChild(keeper);
        // The keeper is handed the same list that is returned to the caller, by now filled with 4
        // birds, 3 bunnies and 6 butterflies.
        keeper.AddComponent(new GameEnviromentManager { entities = all });
        keeper.AddComponent(new VillageAmbience { random = new Random(rng.Next()) });
        return all;
    }

    /// <summary>
    /// Adds a child node with one renderer, placed relative to its parent. It returns the renderer
    /// so callers can keep it as the main sprite or reach its node to scale it; no colour means
    /// white, which leaves the picture untinted.
    /// </summary>
    private static SpriteRenderer Sprite(Node parent, string name, string sprite, string layer, int order, Vector2 at = default, Color? color = null)
    {
        var node = new Node(name) { LocalPosition = at };
        parent.AddChild(node);
        return node.AddComponent(new SpriteRenderer { Sprite = sprite, SortingLayer = layer, SortingOrder = order, Color = color ?? Color.White });
    }

    private static BirdNest Nest(Node root, Vector2 at)
    {
        var node = new Node("BirdNest") { LocalPosition = at };
        root.AddChild(node);
        // Order 1 keeps the nest behind its bird, whose sorting group has order 5 in the same
        // layer.
        node.AddComponent(new SpriteRenderer { Sprite = CreatureSprites.Nest, SortingLayer = "Foreground", SortingOrder = 1 });
        var animator = node.AddComponent(new Animator { Controller = CreatureClips.NestController });
        return node.AddComponent(new BirdNest { animator = animator });
    }

    private static Bird Bird(Node root, Vector2 at, BirdNest nest, Random random)
    {
        // The enlarged scale can sit on this node because the clips write only to "Body"; a scale
        // curve with an empty path would overwrite it.
        var node = new Node("Bird") { LocalPosition = at, LocalScale = new Vector2(1.25f, 1.25f) };
        root.AddChild(node);
        // The group sorts as one unit, so the -1 of the shadow and the 0 of the body only decide
        // which of the two is in front.
        node.AddComponent(new SortingGroup { SortingLayer = "Foreground", SortingOrder = 5 });
        // A sibling of the body, not its child: the flight clip lifts the body alone, and the gap
        // to the shadow shows the height.
        Sprite(node, "Shadow", VillageSprites.VillagerShadow, "Foreground", -1, new Vector2(0, -0.02f), Color.Black.WithAlpha(0.18f)).Node.LocalScale = new Vector2(0.5f, 0.5f);
        var body = Sprite(node, "Body", CreatureSprites.Bird, "Foreground", 0);
        node.AddComponent<Seeker>();
        var animator = node.AddComponent(new Animator { Controller = CreatureClips.BirdController });
        var bird = node.AddComponent(new Bird { mainSprite = body, animator = animator, _nest = nest, speed = 2.2f, nextWaypointDistance = 0.05f, random = random });
        // Completes the link in the other direction, since the bird already holds the nest; both
        // sides have to be set for the pair to know each other.
        nest.entityS.Add(bird);
        return bird;
    }

    private static BunnyNest Burrow(Node root, Vector2 at)
    {
        var node = new Node("Burrow") { LocalPosition = at };
        root.AddChild(node);
        node.AddComponent(new SpriteRenderer { Sprite = CreatureSprites.Burrow, SortingLayer = "Background", SortingOrder = 8 });
        // The inside point lies 0.02 from the centre, well within the hole's radius of 0.16, and
        // the front point lies 0.32 below it, outside the hole.
        var points = node.AddComponent(new WaypointController
        {
            waypoints = { new Waypoint(WaypointEnum.RabbitNestFront, 0, -0.32f), new Waypoint(WaypointEnum.RabbitNestInside, 0, 0.02f) },
        });
        // The hole is tag 2: only a bunny going home may step in.
        node.AddComponent(new PathArea { Shape = PathAreaShape.Circle, Radius = 0.16f, Walkable = true, Carve = true, Tag = Client.Bunny.NestTag });
        // Masks start switched off and cover the layer in which the bunny is sorted, so they cut
        // nothing until they are enabled.
        SpriteMask Mask(string name, Vector2 offset, Vector2 scale)
        {
            var m = new Node(name) { LocalPosition = offset, LocalScale = scale };
            node.AddChild(m);
            return m.AddComponent(new SpriteMask { Sprite = CreatureSprites.BurrowMask, SortingLayer = VillageTemplates.SortingLayer, Enabled = false });
        }
        var mask = Mask("Mask", new Vector2(0, 0.02f), Vector2.One);
        // Larger than the first mask and set higher: at scale 1.3 by 1.2 the 40 by 30 shape covers
        // 52 by 36 pixels.
        var mask2 = Mask("Mask2", new Vector2(0, 0.16f), new Vector2(1.3f, 1.2f));
        return node.AddComponent(new BunnyNest { mask = mask, mask2 = mask2, rabbitNestController = points });
    }

    private static Bunny Bunny(Node root, Vector2 at, BunnyNest nest, Random random)
    {
        var node = new Node("Bunny") { LocalPosition = at };
        root.AddChild(node);
        node.AddComponent(new SortingGroup { SortingLayer = VillageTemplates.SortingLayer });
        node.AddComponent(new DepthSort());
        Sprite(node, "Shadow", VillageSprites.VillagerShadow, VillageTemplates.SortingLayer, -1, new Vector2(0, 0.01f), Color.Black.WithAlpha(0.25f)).Node.LocalScale = new Vector2(0.55f, 0.55f);
        var body = Sprite(node, "Body", CreatureSprites.Bunny, VillageTemplates.SortingLayer, 0);
        node.AddComponent<Seeker>();
        var animator = node.AddComponent(new Animator { Controller = CreatureClips.BunnyController });
        var bunny = node.AddComponent(new Bunny { mainSprite = body, animator = animator, _nest = nest, speed = 0.9f, nextWaypointDistance = 0.03f, random = random });
        // The nest also lists its bunny, matching the reference the bunny was given to the nest.
        nest.entityS.Add(bunny);
        return bunny;
    }

    private static Butterfly Butterfly(Node root, Vector2 at, EntitiyNest flower, Color color, Random random)
    {
        // Big enough to be seen flitting at the village's resting zoom; too light for a shadow.
        var node = new Node("Butterfly") { LocalPosition = at, LocalScale = new Vector2(1.5f, 1.5f) };
        root.AddChild(node);
        node.AddComponent(new SortingGroup { SortingLayer = "Foreground" });
        // The wing pictures are white, so this colour becomes the butterfly's own; the clips swap
        // sprites without touching it.
        var body = Sprite(node, "Body", CreatureSprites.ButterflyOpen, "Foreground", 0, color: color);
        var animator = node.AddComponent(new Animator { Controller = CreatureClips.ButterflyController });
        var butterfly = node.AddComponent(new Butterfly { mainSprite = body, animator = animator, flower = flower, speed = 0.8f, nextWaypointDistance = 0.03f, random = random });
        flower.entityS.Add(butterfly);
        return butterfly;
    }
}
