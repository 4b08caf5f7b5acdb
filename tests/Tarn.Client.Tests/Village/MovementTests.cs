/*
 * Tests a character's walking, facing, look and clips, the lookup of named waypoints, and the
 * footprint trail drawn between houses. Each test builds its own ClientFixture and moves the world
 * on by hand with Step or RunFor, so the positions and event counts after a given number of frames
 * can be worked out exactly. The walking tests hand a ready WalkPath straight to the character
 * instead of asking for a search. The trail test also drives the static GameController state,
 * because the trail shows, hides and removes itself as the game's phases change.
 */
using System.Numerics;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests.Village;

public class MovementTests
{
    /// <summary>
    /// Puts a bare character on a node and runs one frame before handing it over, so the first Step
    /// in a test is the first one that can move it.
    /// </summary>
    private static Character Walker(ClientFixture f, float speed = 1f, float next = 0.01f)
    {
        var node = f.World.CreateNode("Walker");
        node.AddComponent<Seeker>();
        var c = node.AddComponent(new Character { speed = speed, nextWaypointDistance = next });
        f.Host.Step();
        return c;
    }

    private static WalkPath PathOf(params Vector2[] points)
    {
        var p = new WalkPath();
        p.vectorPath.AddRange(points);
        return p;
    }

    [Fact]
    public void A_last_point_closer_than_one_step_is_landed_on_and_the_end_comes_the_next_frame()
    {
        // A frame of 0.1 s at speed 1 makes a step of 0.1 units, twice the distance to the last
        // point at 0.05. A walk that did not clamp its step would stand at 0.1.
        using var f = new ClientFixture(frameTime: 0.1);
        var c = Walker(f, speed: 1);
        int ends = 0, starts = 0;
        c.OnMoveEnded += _ => ends++;
        c.OnMoveStarted += () => starts++;
        c.OnPathBuilded(PathOf(Vector2.Zero, new Vector2(0.05f, 0)));
        // The start is reported inside OnPathBuilded itself, before any frame has run.
        Assert.Equal(1, starts);
        f.Host.Step();
        Assert.Equal(new Vector2(0.05f, 0), c.Node.Position);
        // Landing and ending take separate frames: the first Step sets the position, and the
        // second raises the end and clears the path and the direction.
        Assert.Equal(0, ends);
        f.Host.Step();
        Assert.Equal(1, ends);
        Assert.Null(c.path);
        Assert.Equal(Vector2.Zero, c.direction);
    }

    /// <summary>
    /// At 1/7 s and speed 2 a step is about 0.286 units, which does not divide the first leg of 1
    /// unit. The fourth step goes from 0.857 to 1.143, so the 0.143 left over must be spent on the
    /// next leg or the corner would cost distance.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 7)]
    public void The_distance_walked_does_not_depend_on_the_frame_rate_even_round_corners(double frame)
    {
        using var f = new ClientFixture(frameTime: frame);
        var c = Walker(f, speed: 2);
        c.OnPathBuilded(PathOf(Vector2.Zero, new Vector2(1, 0), new Vector2(1, 1), new Vector2(3, 1)));
        // The run covers whole frames. At 1/7 s, 10.5 frames become 11 and 22/7 = 3.14 units are
        // walked, which puts the character at (2.14, 1). Taking off 1e-9 keeps the exact 90 frames
        // at 1/60 s from being rounded up to 91.
        f.Host.RunFor(1.5);
        // 3 units walked along the way after 1.5 s at 2 units/s: at (2, 1).
        float walked = (float)(Math.Ceiling(1.5 / frame - 1e-9) * frame * 2);
        // Up to 2 units the character is on the second leg, where x is 1 and y is what remains
        // after the first unit. Beyond that y stays 1 and x is 1 plus the distance past 2.
        var expected = walked <= 2 ? new Vector2(1, walked - 1) : new Vector2(walked - 1, 1);
        Assert.True(Vector2.Distance(expected, c.Node.Position) < 1e-3f, $"at {c.Node.Position}, expected {expected}");
    }

    [Fact]
    public void An_error_answer_is_dropped_and_the_walk_under_way_goes_on()
    {
        using var f = new ClientFixture();
        var c = Walker(f);
        c.OnPathBuilded(PathOf(Vector2.Zero, new Vector2(5, 0)));
        var old = c.path;
        // The error has to be looked at before the path is replaced. The check is for the same
        // object, so an equal copy would not pass.
        c.OnPathBuilded(new WalkPath { error = true, errorLog = "no" });
        Assert.Same(old, c.path);
    }

    [Fact]
    public void Facing_follows_the_walk_and_mirrors_the_figure_with_its_parts()
    {
        using var f = new ClientFixture();
        var c = VillageTemplates.Villager.Instantiate<Character>(f.World.ActiveScene.Root);
        f.Host.Step();
        var figure = c.mirrorRoot!;
        c.SetDirection(true);
        Assert.Equal(1, figure.LocalScale.X);
        // Only the horizontal part of the offset decides the facing; the 0.2 upwards plays no
        // part.
        c.LookTo(c.Node.Position + new Vector2(-1, 0.2f));
        Assert.False(c.facingRight);
        Assert.Equal(-1, figure.LocalScale.X);
        Assert.True(c.shadowSprite!.FlipX, "the shadow is not under the figure: it flips by itself");
        // A target almost straight above or below keeps the present facing. Here it is a millionth
        // of a unit to the right, and the character still looks left.
        c.LookTo(c.Node.Position + new Vector2(0.000001f, 0));
        Assert.False(c.facingRight);
        c.LookOppositeTo(c.Node.Position + new Vector2(-1, 0));
        Assert.True(c.facingRight);
        Assert.Equal(1, figure.LocalScale.X);
    }

    [Fact]
    public void Speaking_and_the_ghost_change_the_body_look()
    {
        using var f = new ClientFixture();
        var c = VillageTemplates.Villager.Instantiate<Character>(f.World.ActiveScene.Root);
        c.Init(null, Tarn.Protocol.Vocabulary.LobbyColor.Green);
        f.Host.Step();
        c.SetSpeakStatus(true);
        Assert.Equal(SpriteMaterial.Speaking, c.mainSprite!.Material);
        c.SetSpeakStatus(false);
        Assert.Equal(SpriteMaterial.Default, c.mainSprite.Material);
        // Death halves the alpha only. The red channel must still be that of the lobby colour
        // given to Init.
        c.SetAsDead();
        Assert.True(c.isDead);
        Assert.Equal(0.5f, c.mainSprite.Color.A);
        Assert.Equal(LobbyColorSetting.Instance.GetColor(Tarn.Protocol.Vocabulary.LobbyColor.Green).R, c.mainSprite.Color.R);
    }

    [Fact]
    public void Clips_report_their_end_through_the_figure()
    {
        using var f = new ClientFixture();
        var c = VillageTemplates.Villager.Instantiate<Character>(f.World.ActiveScene.Root);
        f.Host.Step();
        int ends = 0;
        c.animationController.OnAnimationEnded += () => ends++;
        Assert.True(c.animationController.Play(Character.CharacterAnimationController.blametext));
        f.Host.RunFor(2);
        Assert.Equal(2, ends); // the blame clip reports twice
        // An unknown clip name is answered with false, not with an exception.
        Assert.False(c.animationController.Play("NoSuchClip"));
    }
}

public class WaypointTests
{
    [Fact]
    public void Look_ups_by_name_and_mirrored_offsets()
    {
        using var f = new ClientFixture();
        var node = f.World.CreateNode("Holder");
        node.LocalPosition = new Vector2(10, 0);
        node.AddComponent(new SpriteRenderer { FlipX = true });
        var wc = node.AddComponent(new WaypointController { waypoints = VillageTemplates.HouseWaypoints() });
        f.Host.Step();
        Assert.Equal(2, wc.GetAllPoints(WaypointEnum.ProvokePoint).Count);
        // A missing waypoint is answered in three ways: GetAllPoints gives an empty list,
        // GetFirstPoint throws with the name in its message, and SetWayPoint returns false.
        Assert.Empty(wc.GetAllPoints(WaypointEnum.RabbitNestFront));
        var e = Assert.Throws<KeyNotFoundException>(() => wc.GetFirstPoint(WaypointEnum.HangPoint));
        Assert.Equal("Unknown waypoint requested: HangPoint", e.Message);
        // The holder is mirrored: offsets read mirrored and writing keeps what was written.
        Assert.Equal(new Vector2(-1.2f, -0.55f), wc.GetFirstPoint(WaypointEnum.LookoutPoint).position);
        Assert.True(wc.SetWayPoint(WaypointEnum.LookoutPoint, new Vector2(2, 3)));
        // Writing takes the offset as it will be read. If x were stored unconverted on this
        // mirrored holder, it would read back as -2.
        Assert.Equal(new Vector2(2, 3), wc.GetFirstPoint(WaypointEnum.LookoutPoint).position);
        // The world point is the holder's position plus the offset as read: (10, 0) + (2, 3).
        Assert.Equal(new Vector2(12, 3), wc.WorldPoint(WaypointEnum.LookoutPoint));
        Assert.False(wc.SetWayPoint(WaypointEnum.HangPoint, Vector2.Zero));
    }
}

public class FootprintTests
{
    /// <summary>
    /// The houses stand at the bottom, the left and the right of the ring. Only the right one is
    /// met at its TraceCirclePoint.
    /// </summary>
    [Theory]
    [InlineData(0, -4.7f, WaypointEnum.TrapPoint)]
    [InlineData(-7, -0.7f, WaypointEnum.TrapPoint)]
    [InlineData(7, -0.7f, WaypointEnum.TraceCirclePoint)]
    public void The_trail_meets_a_house_at_the_point_its_side_of_the_ring_asks_for(float x, float y, WaypointEnum expected)
    {
        using var f = new ClientFixture();
        var house = VillageTemplates.House(0).Instantiate<House>(f.World.ActiveScene.Root);
        house.Node.Position = new Vector2(x, y);
        Assert.Equal(new Vector2(x, y) + house.waypointController.GetFirstPoint(expected).position, GamePlayer.TrailEnd(house));
    }

    [Fact]
    public void The_curve_samples_from_just_after_its_start_to_its_end_and_a_missed_circle_gives_zero_points()
    {
        // The second argument is the end of the curve, and the last two points pull it upwards. A
        // list that included the start would have 0 as its first Y.
        var points = BezierCurve.CurvedPath(new Vector2(0, 0), new Vector2(10, 0), new Vector2(0, 5), new Vector2(10, 5), 860);
        Assert.Equal(860, points.Count);
        Assert.True(Vector2.Distance(new Vector2(10, 0), points[^1]) < 1e-3f);
        Assert.True(points[0].Y > 0);
        // The line y = 5 misses the unit circle. The answer still has two entries, so a caller
        // can't tell a miss from the array's length.
        var none = MathHelper.LineIntersectionPointsOnCircle(new Vector2(0, 5), new Vector2(1, 5), Vector2.Zero, 1);
        Assert.Equal(new[] { Vector2.Zero, Vector2.Zero }, none);
        // The line runs from the circle's centre towards the origin and crosses at x = 4.5 and x =
        // 5.5. The first hit must be the one on the origin's side.
        var hit = MathHelper.LineIntersectionPointsOnCircle(new Vector2(5, 0), Vector2.Zero, new Vector2(5, 0), 0.5f);
        Assert.True(Vector2.Distance(new Vector2(4.5f, 0), hit[0]) < 1e-4f);
        // -84.3 + 360 = 275.7.
        Assert.Equal(275.7f, MathHelper.AngleNormalize(-84.3f), 3);
    }

    [Fact]
    public void The_tracker_trail_is_a_simplified_line_from_the_visited_house_to_the_target_bending_round_the_centre()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 6);
        v[0].SpawnFootPrints(v[1], v[4]);
        // Other children of the village root may carry lines too, so the trail is found by its
        // node name, and the last match is the newest.
        var line = v.Village.Root.Children.Select(n => n.GetComponent<LineRenderer>()).LastOrDefault(l => l != null && l.Node.Name == "FootPrint");
        Assert.NotNull(line);
        Assert.InRange(line!.Points.Count, 3, 860);
        Assert.True(Vector2.Distance(GamePlayer.TrailEnd(v[4].house), line.Points[^1]) < 0.6f);
        Assert.Contains(line.Points, p => p.Length() < 4);

        // Invisible through the night it was made, shown by day, gone at the next night's show.
        Assert.All(line.ColorKeys, k => Assert.Equal(0.001f, k.Color.A, 4));
        // Setting the field alone tells no listener; the trail reacts to the raised event.
        void State(MessageStructures.Game.State s) { GameController.state = s; GameController.RaiseStateChanged(s); }
        f.Host.Step();
        // What shows is a row of prints along the line, left and right of it by turns, not the line itself.
        var stamps = line.Node.GetComponent<FootprintStamps>()!;
        var prints = stamps.Prints;
        // The line is switched off but stays alive. Its colour keys go on fading, and the prints
        // are checked against the same alpha values below.
        Assert.False(line.Enabled);
        Assert.InRange(prints.Count, 10, 200);
        Assert.All(prints, p => Assert.True(DistanceToLine(p.Node.Position, line.Points) < stamps.gait + 0.01f));
        Assert.All(prints, p => Assert.True(DistanceToLine(p.Node.Position, line.Points) > stamps.gait * 0.5f));
        // The cross product's sign tells on which side of the step from print i to i + 1 the print
        // after it lies. For prints at (0, 1), (1, -1), (2, 1), (3, -1) it is about +1.79 and then
        // -1.79, so a zigzag gives a negative product. It reads i + 2, which the minimum of 10
        // prints covers.
        float Side(int i)
        {
            var at = prints[i].Node.Position;
            var next = prints[i + 1].Node.Position;
            var dir = Vector2.Normalize(next - at);
            var third = prints[i + 2].Node.Position;
            return dir.X * (third - at).Y - dir.Y * (third - at).X;
        }
        Assert.True(Side(0) * Side(1) < 0, "the prints alternate sides");
        Assert.All(prints, p => Assert.True(p.Color.A < 0.01f));
        State(MessageStructures.Game.State.DayTransition);
        // Three seconds let the fade finish before the alpha is compared.
        f.Host.RunFor(3);
        Assert.All(line.ColorKeys, k => Assert.Equal(0.75f, k.Color.A, 3));
        Assert.All(prints, p => Assert.Equal(0.75f, p.Color.A, 2));
        State(MessageStructures.Game.State.NightTransition);
        f.Host.RunFor(3);
        Assert.All(line.ColorKeys, k => Assert.Equal(0.001f, k.Color.A, 3));
        Assert.All(prints, p => Assert.True(p.Color.A < 0.01f));
        State(MessageStructures.Game.State.NightActionShow);
        f.Host.Step();
        Assert.False(line.IsAlive);
    }

    /// <summary>
    /// Gives the shortest distance from p to the polyline by projecting p onto each segment.
    /// Clamping t keeps the nearest point within the segment: for (0, 0) to (2, 0) and p = (3, 1),
    /// t is 1.5, becomes 1, and the distance is 1.41. A segment of no length is taken as its start
    /// point, which avoids a division by zero. With fewer than two points the result is
    /// float.MaxValue.
    /// </summary>
    private static float DistanceToLine(Vector2 p, IReadOnlyList<Vector2> points)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var ab = points[i + 1] - points[i];
            float len = ab.LengthSquared();
            float t = len < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - points[i], ab) / len, 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, points[i] + ab * t));
        }
        return best;
    }
}
