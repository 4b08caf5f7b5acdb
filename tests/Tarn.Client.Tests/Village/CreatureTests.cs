/*
 * Runs the village's living scenery against a headless world: birds, bunnies, trees, the gallows,
 * the keeper that sends creatures out and home, and the ambient sounds. Creatures take their
 * decisions from an injected Random, and Rolls replaces it with a fixed list so that targets and
 * waits can be worked out in advance. A test builds the node tree by hand, steps once to start the
 * components, gives an order such as GoHome, and runs the host long enough for the trip.
 * GameTimeController drives the keeper and the sounds by switching between day and night.
 */
using System.Numerics;
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests.Village;

public class CreatureTests
{
    /// <summary>Hands out the given values in turn (then the last one again).</summary>
    private sealed class Rolls(params double[] values) : Random
    {
        private int _i;
        /// <summary>
        /// The index stops at the last entry, so a short list can serve any number of calls. At
        /// least one value is needed, as an empty list would give index -1.
        /// </summary>
        public override double NextDouble() => values[Math.Min(_i++, values.Length - 1)];
        /// <summary>
        /// Scales a roll to the range and cuts off the fraction: 0.8 on 0 to 100 gives 80. A roll
        /// of 1.0 would return maxValue itself, which a normal Random never does.
        /// </summary>
        public override int Next(int minValue, int maxValue) => minValue + (int)(NextDouble() * (maxValue - minValue));
    }

    /// <summary>
    /// The orthographic size of 5 sets the visible area that the bird picks its points from: 5
    /// units up and down, and about 8.89 to each side at 1280 by 720.
    /// </summary>
    private static ClientFixture World(out Camera camera)
    {
        var f = new ClientFixture(frameTime: 0.05);
        var cam = f.World.CreateNode("Main Camera");
        camera = cam.AddComponent(new Camera { OrthographicSize = 5 });
        return f;
    }

    [Fact]
    public void A_bird_flies_to_points_on_screen_by_day_and_sits_in_its_nest_at_night()
    {
        using var f = World(out var camera);
        var root = f.World.CreateNode("Village");
        var nest = f.World.CreateNode("nest", root).AddComponent(new BirdNest());
        nest.Node.Position = new Vector2(-2, 1);
        nest.animator = nest.Node.AddComponent(new Animator { Controller = CreatureClips.NestController });
        var birdNode = f.World.CreateNode("bird", root);
        var body = f.World.CreateNode("Body", birdNode).AddComponent(new SpriteRenderer());
        var animator = birdNode.AddComponent(new Animator { Controller = CreatureClips.BirdController });
        // Rolls: x, y of the first point (the right edge, the middle), the wait (7 + 0.5 × 13: 13 s);
        // then the second point (the left edge, the bottom) and its wait (7 s).
        var bird = birdNode.AddComponent(new Bird { mainSprite = body, animator = animator, _nest = nest, speed = 6, nextWaypointDistance = 0.01f, random = new Rolls(1.0, 0.5, 0.5, 0.0, 0.0, 0.0) });
        f.Host.Step();

        bird.GoForWalk();
        Assert.True(animator.GetBool("fly"));
        // The right edge is at most about 11 units away, under 2 s at speed 6. Three seconds
        // therefore cover the flight and end well inside the 13 s wait, with the bird resting at
        // its point.
        f.Host.RunFor(3);
        var half = camera.OrthographicSize * 1280f / 720f;
        Assert.Equal(new Vector2(half, 0), birdNode.Position);
        Assert.False(animator.GetBool("fly"));
        Assert.False(body.FlipX);

        // Out already: a new walk only replaces the target; the old schedule is dropped.
        bird.GoForWalk(); // to the left edge, bottom
        f.Host.RunFor(4);
        // The flight from (8.89, 0) to (-8.89, -5) is about 18.5 units, or 3.1 s at speed 6, so 4
        // s are enough. Flying left flips the sprite.
        Assert.Equal(new Vector2(-half, -5), birdNode.Position);
        Assert.True(body.FlipX);

        bird.GoHome();
        // Arrival is recognised by the parent: the bird becomes a child of its nest once it is
        // there. The way is about 9.1 units, some 1.5 s.
        Assert.True(f.Host.RunUntil(() => birdNode.Parent == nest.Node, 4));
        Assert.Equal(nest.Node.Position, birdNode.Position);
        Assert.Equal("nestreached", nest.animator.GetCurrentState().Name);
        // No walk was left scheduled: it stays in the nest.
        f.Host.RunFor(20);
        // Twenty seconds exceed both waits, 13 s and 7 s, so a leftover schedule would have taken
        // the bird out again.
        Assert.Same(nest.Node, birdNode.Parent);

        bird.GoForWalk();
        // Leaving hands the bird back to its former parent without moving it, so the flight starts
        // at the nest.
        Assert.Same(root, birdNode.Parent);
        Assert.Equal(nest.Node.Position, birdNode.Position);
    }

    /// <summary>
    /// Builds a bunny at the origin and a burrow at (3, 0). The waypoints are offsets from the
    /// burrow, which puts the front at (3, -0.5) and the inside at (3, 0). Both masks start
    /// disabled, and the rolls fix what the bunny decides.
    /// </summary>
    private static (Bunny bunny, BunnyNest burrow, SpriteRenderer body, Animator animator) Bunny(ClientFixture f, params double[] rolls)
    {
        var burrowNode = f.World.CreateNode("burrow");
        burrowNode.Position = new Vector2(3, 0);
        var points = burrowNode.AddComponent(new WaypointController
        {
            waypoints = { new Waypoint(WaypointEnum.RabbitNestFront, 0, -0.5f), new Waypoint(WaypointEnum.RabbitNestInside, 0, 0) },
        });
        var mask = f.World.CreateNode("mask", burrowNode).AddComponent(new SpriteMask { Enabled = false });
        var mask2 = f.World.CreateNode("mask2", burrowNode).AddComponent(new SpriteMask { Enabled = false });
        var burrow = burrowNode.AddComponent(new BunnyNest { mask = mask, mask2 = mask2, rabbitNestController = points });
        var node = f.World.CreateNode("bunny");
        var body = f.World.CreateNode("Body", node).AddComponent(new SpriteRenderer());
        var animator = node.AddComponent(new Animator { Controller = CreatureClips.BunnyController });
        var bunny = node.AddComponent(new Bunny { mainSprite = body, animator = animator, _nest = burrow, speed = 2, nextWaypointDistance = 0.01f, random = new Rolls(rolls) });
        return (bunny, burrow, body, animator);
    }

    [Fact]
    public void A_bunny_sniffs_idles_or_hops_a_little_and_after_a_hop_waits_before_the_next_thing()
    {
        using var f = World(out _);
        // Start: a hop (roll 80, then direction angles), landing, 0.9 s, then idle (roll 30).
        var (bunny, _, _, animator) = Bunny(f, 0.8, 0.0, 0.5, 0.3, 0.02);
        f.Host.Step();
        // The first frame already takes a decision, so the hop is under way after one step.
        Assert.True(bunny.IsMoving);
        Assert.True(animator.GetBool("singlejump"));
        f.Host.RunFor(0.3);
        Assert.False(bunny.IsMoving);
        // The hop is 0.2 units long, which takes 0.1 s at speed 2. The position must stay exactly
        // here until the next hop.
        Assert.Equal(new Vector2(0.2f, 0), bunny.Node.Position);
        Assert.False(animator.GetBool("singlejump"));
        f.Host.RunFor(0.8);
        Assert.Equal("idle", animator.GetCurrentState().Name);
        f.Host.RunFor(0.5);
        // An idle bunny does not hop again until its clip ends (2.2 s): then it sniffs (roll 2).
        Assert.Equal(new Vector2(0.2f, 0), bunny.Node.Position);
        f.Host.RunFor(1.5);
        Assert.Equal("sniff", animator.GetCurrentState().Name);
    }

    [Fact]
    public void A_bunny_goes_into_its_burrow_behind_the_masks_at_night_and_comes_out_by_day()
    {
        using var f = World(out _);
        var (bunny, burrow, body, animator) = Bunny(f, 0.3); // idles
        f.Host.Step();
        // Each tag is one bit of the mask. With the nest bit cleared, the path search cannot lead
        // a wandering bunny into its burrow.
        Assert.Equal(0, bunny.seeker!.traversableTags & (1 << global::Tarn.Client.Bunny.NestTag));

        bunny.GoHome();
        // Going home stops the random behaviour, so that no sniff or hop cuts into the trip.
        Assert.False(bunny.canDoBehaviour);
        Assert.True(animator.GetBool("jump"));
        // The trip is about 3.04 units to the front and 0.5 more to the inside, some 1.8 s at
        // speed 2.
        f.Host.RunFor(3);
        Assert.Equal(new Vector2(3, 0), bunny.Node.Position);
        Assert.NotEqual(0, bunny.seeker.traversableTags & (1 << global::Tarn.Client.Bunny.NestTag));
        // The masks hide the bunny only when both halves are in place: the sprite drawn outside
        // masks, and the masks enabled.
        Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, body.MaskInteraction);
        Assert.True(burrow.mask!.Enabled && burrow.mask2!.Enabled);
        Assert.False(animator.GetBool("jump"));

        // Asked twice: a second trip from inside to the front and back in.
        bunny.GoHome();
        Assert.True(bunny.IsMoving);
        f.Host.RunFor(2);
        // In and out is 0.5 units each way, half a second in all, so the bunny is back inside well
        // before the 2 s are over.
        Assert.Equal(new Vector2(3, 0), bunny.Node.Position);

        bunny.GoForWalk();
        f.Host.RunFor(1);
        // Coming out undoes each step of going in: masks off, nest bit cleared, normal drawing,
        // behaviour allowed. The only roll is 0.3, which means idling, so no hop moves the bunny
        // away from the front.
        Assert.Equal(new Vector2(3, -0.5f), bunny.Node.Position);
        Assert.False(burrow.mask.Enabled || burrow.mask2.Enabled);
        Assert.Equal(0, bunny.seeker.traversableTags & (1 << global::Tarn.Client.Bunny.NestTag));
        Assert.Equal(SpriteMaskInteraction.None, body.MaskInteraction);
        Assert.True(bunny.canDoBehaviour);
    }

    [Fact]
    public void Trees_sway_out_of_step_the_gallows_follows_the_hanging_and_the_keeper_sends_creatures_out_and_home()
    {
        using var f = World(out _);
        var a = f.World.CreateNode("a");
        f.World.CreateNode("Crown", a);
        var animA = a.AddComponent(new Animator { Controller = CreatureClips.TreeController });
        a.AddComponent(new Tree { random = new Rolls(0.25) });
        var b = f.World.CreateNode("b");
        f.World.CreateNode("Crown", b);
        var animB = b.AddComponent(new Animator { Controller = CreatureClips.TreeController });
        b.AddComponent(new Tree { random = new Rolls(0.75) });
        f.Host.Step(3);
        // Each tree passes its roll to the animator as the clip offset. Two trees with the same
        // clip and start time then stand at different angles, as the next check shows.
        Assert.Equal((0.25f, 0.75f), (animA.GetFloat("offset"), animB.GetFloat("offset")));
        Assert.NotEqual(a.Find("Crown")!.LocalRotation, b.Find("Crown")!.LocalRotation);

        var g = f.World.CreateNode("gallows");
        f.World.CreateNode("Rope", f.World.CreateNode("Frame", g));
        // Layer 0 of this controller plays the frame and layer 1 the rope, so the two can be shown
        // and hidden independently.
        var anim = g.AddComponent(new Animator { Controller = CreatureClips.GallowsController });
        g.AddComponent<Gallows>();
        f.Host.Step();
        Assert.Equal(0f, g.Find("Frame")!.LocalScale.Y);
        // The gallows listens to static events of GamePlayer. The move before a hanging shows the
        // frame, the hanging shows the rope, ghosting hides the frame, and the event before the
        // next hanging hides the rope.
        GamePlayer.RaiseBeforeHangMove();
        Assert.Equal("show", anim.GetCurrentState(0).Name);
        GamePlayer.RaiseHanged();
        Assert.Equal("showrope", anim.GetCurrentState(1).Name);
        GamePlayer.RaiseGhosted();
        Assert.Equal("hide", anim.GetCurrentState(0).Name);
        GamePlayer.RaiseBeforeHang();
        Assert.Equal("hiderope", anim.GetCurrentState(1).Name);
        g.Destroy();
        f.Host.Step();
        GamePlayer.RaiseBeforeHangMove(); // nobody listens any more: no error

        var log = new List<string>();
        // This probe is put in both keepers, so a merge that did not drop duplicates would log it
        // twice.
        var one = new Probe(log, "one");
        var keeper = f.World.CreateNode("keeper").AddComponent(new GameEnviromentManager { entities = { one } });
        // A second keeper (the scene's and the village's) hands its creatures over: nobody is sent twice.
        var second = f.World.CreateNode("keeper2").AddComponent(new GameEnviromentManager { entities = { one, new Probe(log, "two") } });
        var clock = f.World.CreateNode("clock").AddComponent(new GameTimeController { nightLight = 0.2f, dayLight = 1, changeSpeed = 10 });
        f.Host.Step();
        clock.MakeNight();
        // The light has 0.8 to cover at 10 per second, which is 0.08 s, so two frames of 0.05 s
        // complete the change.
        f.Host.Step(2);
        clock.MakeDay();
        f.Host.Step(2);
        Assert.Equal(new[] { "one home", "two home", "one out", "two out" }, log);
        Assert.Empty(f.Errors);
        Assert.True(keeper.IsAlive);
        Assert.False(second.IsAlive);
    }

    /// <summary>
    /// Records the orders it gets in a shared list, which makes both their number and their
    /// sequence visible.
    /// </summary>
    private sealed class Probe(List<string> log, string name) : IAIEntitiy
    {
        public EntitiyNest? Nest => null;
        public void GoHome() => log.Add(name + " home");
        public void GoForWalk() => log.Add(name + " out");
    }
}

public class VillageAmbienceTests
{
    [Fact]
    public void The_village_calls_birds_by_day_and_crickets_and_a_frog_by_night_on_the_effect_channel()
    {
        using var f = new ClientFixture(frameTime: 0.1);
        var heard = new List<string>();
        var lists = new GameAudios();
        // The built-in sounds are removed, so only the three clips added here can be counted.
        lists.audios.Clear();
        foreach (var type in new[] { AudioClipType.AmbienceBirds, AudioClipType.AmbienceCrickets, AudioClipType.AmbienceFrog })
            // Long enough to be still sounding at the end: the source counts every start.
            lists.audios.Add(new Audio { type = type, clip = new AudioClip(type.ToString(), Synth.Rate, new float[Synth.Frames(12)]) });
        AudioManager.Current!.gameAudios = lists;
        var clock = f.World.CreateNode("clock").AddComponent(new GameTimeController { nightLight = 0.2f, dayLight = 1, changeSpeed = 100 });
        // The fixed seed makes the random intervals the same on each run.
        var ambience = f.World.CreateNode("ambience").AddComponent(new VillageAmbience { birdEvery = 1, cricketEvery = 1, frogEvery = 2, random = new Random(3) });
        f.Host.Step();
        var sfx = AudioManager.GetPlayer(AudioManager.AudioType.SFX)!.source!;
        // Silences the channel, runs for the given time and returns how many clips are sounding.
        // That equals the number of starts only while the clips, 12 s long, outlast the period, so
        // keep periods below that.
        int Plays(double seconds)
        {
            sfx.Stop();
            f.Host.RunFor(seconds);
            return sfx.PlayingCount;
        }
        var birds = lists.audios[0];
        Assert.False(ambience.IsNight);
        // One call per second on average gives about 10 in 10 s; the bounds leave room for the
        // random spacing.
        Assert.InRange(Plays(10), 6, 16);
        // With the bird clip gone, only crickets or a frog could still be counted, and by day
        // neither may sound.
        lists.audios.Remove(birds);
        Assert.Equal(0, Plays(5)); // nothing but birds by day

        clock.MakeNight();
        f.Host.Step(2);
        Assert.True(ambience.IsNight);
        // Crickets at about one per second and a frog every two seconds add up to about 15.
        Assert.InRange(Plays(10), 10, 26);
        // The reverse case: the bird clip is the only one left, and the night must not use it.
        lists.audios.Clear();
        lists.audios.Add(birds);
        Assert.Equal(0, Plays(5)); // no birds at night
        Assert.Empty(f.Errors);
    }
}
