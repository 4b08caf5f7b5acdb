/*
 * Plays each role's performance in a small village and checks what is seen, in which order, and
 * that its end is reported once. A row of Rows names a performance, Perform turns the name into
 * the call on a player, and a PerformanceTrace writes down arrivals, clips, sounds, camera moves
 * and ends as text lines to compare. The same names feed a second run in which the village is
 * destroyed halfway. The remaining tests look closely at visitors' timing, the single candle and
 * the inspection display. GameController.state is static and is set before a performance starts.
 */
using System.Numerics;
using MessageStructures.Game;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Village;

public class PerformanceTests
{
    /// <summary>
    /// Each role's performance as the village sees it: p1 acts on p3 (a victim or visitor is a
    /// fake "v0"). The lines must appear in this order; the absent ones must not appear at all.
    /// </summary>
    public static TheoryData<string, string, string> Rows => new()
    {
        { "kill", "cam Villager1 x1.7; p1 at DoorFront p3; p1 at HouseInside p3; p1 sound kill; house kill p3; cam House3 x3.0; cam Villager1 x1.7; p1 at DoorFront p3; p1 at HouseInside p1; p1 end; cam home x1.0", "" },
        { "heal", "p1 at HouseInside p3; house heal p3; p1 at DoorFront p3; p1 at HouseInside p1; p1 end", "" },
        { "heal-missed", "p1 at HouseInside p3; p1 at DoorFront p3; p1 at HouseInside p1; p1 end", "house heal p3" },
        { "block", "p1 at WatchPoint p3; p1 sound police; cam Villager3 x1.7; p3 at DoorFront p3; p3 clip Shock; p3 at HouseInside p3; cam Villager1 x1.7; p1 at HouseInside p1; p1 end", "p3 end" },
        { "block-missed", "p1 at WatchPoint p3; p1 sound police; p1 clip Block; p1 at HouseInside p1; p1 end", "p3 clip Shock; cam Villager3 x1.7" },
        { "lookout", "p1 at LookoutPoint p3; p1 clip LookOut; v0 at DoorFront p3; v0 at HouseInside p3; v0 at DoorFront p3; v0 at DoorFront fake; p1 clip CloseLookOut; p1 at HouseInside p1; p1 end", "v0 end" },
        { "lookout-empty", "p1 at LookoutPoint p3; p1 clip LookOut; p1 clip CloseLookOut; p1 at HouseInside p1; p1 end", "" },
        { "inspect", "p1 at InspectPoints p3; p1 clip Inspect; p1 at InspectPoints p3; p1 clip Inspect; cam House3 x2.3; cam Villager1 x1.7; p1 at HouseInside p1; p1 end", "" },
        { "trap", "p1 at TrapPoint p3; p1 sound trapplace; p1 clip PlaceTrap; house trap p3; p1 at HouseInside p1; p1 end", "house removetrap p3" },
        { "trap-caught", "p1 at TrapPoint p3; p1 clip PlaceTrap; house trap p3; p1 at HouseInside p1; v0 at TrapPoint p3; house removetrap p3; v0 sound trapcaught; v0 clip GetTrapped; v0 at HouseInside fake; v0 end; p1 end", "" },
        { "trapped", "p1 at TrapPoint p3; house removetrap p3; p1 sound trapcaught; p1 clip GetTrapped; p1 at HouseInside p1; p1 end", "" },
        { "clean", "p1 at InspectPoints p3; p1 sound CleanerBroom; p1 clip Clean; p1 at InspectPoints p3; p1 sound CleanerBroom; p1 clip Clean; p1 at HouseInside p1; p1 end", "" },
        { "survive", "p1 at DoorFront p1; p1 sound survivor; p1 clip Survive; p1 at HouseInside p1; p1 end", "" },
        { "bomb", "p1 at BombPoint p3; p1 sound bomberplace; p1 clip PlaceBomb; house placebomb p3; p1 at HouseInside p1; p1 end", "" },
        { "explode", "cam Villager1 x2.5; p1 sound bomberdetonate; p1 clip ExplodeBomb; p1 sound bombersprinkles; cam home x1.0; p1 sound bomberexplode; house explode p3; p1 at HouseInside p1; p1 end", "" },
        { "explode-none", "p1 sound bomberdetonate; p1 clip ExplodeBomb; p1 sound bombersprinkles; p1 at HouseInside p1; p1 end", "p1 sound bomberexplode" },
        { "steal", "p1 at HouseInside p3; p1 sound kill; house kill p3; cam House3 x3.0; cam Villager1 x3.0; p1 at DoorFront p3; p1 sound stealermask; p1 clip Steal; cam Villager1 x1.7; p1 at HouseInside p1; p1 end", "" },
        { "ratinspect", "p1 at RatInspect p3; p1 clip RatInspect; p1 at HouseInside p1; p1 end", "" },
        { "rat", "p1 at HangPoint village; p1 sound Rat; p1 clip RatIn; cam Villager3 x1.7; p1 clip RatOut; cam Villager1 x1.7; p1 at MeetPoint p1; p1 end", "" },
        { "provoke", "p1 at ProvokePoint p3; p1 sound provokerfirst; p1 clip Provoke; p1 at ProvokePoint p3; p1 sound ProvokerSecond; p1 clip Provoke; p1 at HouseInside p1; p1 end", "" },
        { "blame", "p1 at BlamePoint p3; p1 sound blamer; p1 clip Blame; house blamerblood p3; p1 at HouseInside p1; p1 end", "" },
        { "trace", "p1 at TracePaintPoint p3; p1 sound TrackerPouring; p1 clip TraceTrap; house tracepaint p3; p1 at HouseInside p1; p1 end", "" },
        { "haunt", "p1 at CandlePlacePoint p3; p1 sound HaunterCandle; p1 clip JesterCandle; house CandlePlacement p3; p1 at HouseInside p1; p1 end", "" },
        { "haunted", "p3 sound HaunterGhostKill; house JesterGhost p3; cam House3 x1.7; p3 end", "" },
        { "sorcerer", "p1 sound SorcererCast; p1 clip KiraWrite; cam House3 x1.7; p1 sound SorcererAllLightning; house strike p3; cam Villager1 x1.7; p1 at HouseInside p1; p1 end", "p1 clip LightningStroke" },
        { "sorcerer-missed", "p1 sound SorcererCast; p1 clip KiraWrite; p1 sound SorcererLightning1; house strike p3; p1 sound SorcererLightning2; p1 clip LightningStroke; p1 end", "p1 at HouseInside p1" },
        { "sorcerer-hidden", "p3 sound SorcererAllLightning; house strike p3; cam Villager3 x1.7; p3 end", "" },
        { "hidden-kill", "v0 at DoorFront p3; v0 sound kill; house kill p3; v0 at HouseInside fake; v0 end", "" },
    };

    /// <summary>Starts one performance; the fakes it involves are watched by the trace.</summary>
    internal static GamePlayer Perform(VillageSetup v, PerformanceTrace? trace, string which, GamePlayer actor, GamePlayer target)
    {
        // The fake is watched before the performance begins, so that its first arrival is already
        // in the trace. The first one watched becomes "v0", the name the rows use. Without a trace
        // it is only created.
        GamePlayer Fake(LobbyColor color)
        {
            var fake = v.Game.CreateFakePlayer(color);
            trace?.Watch(fake);
            return fake;
        }
        switch (which)
        {
            case "kill": actor.KillPlayer(target); break;
            // The returned player is the one whose queue and end report the caller waits for. Here
            // the fake does the killing, so it is returned in place of the actor.
            case "hidden-kill": { var fake = Fake(LobbyColor.Unknown); fake.KillPlayer(target); return fake; }
            case "heal": actor.HealHouse(target.house, true); break;
            case "heal-missed": actor.HealHouse(target.house, false); break;
            case "block": actor.BlockHouse(target, true); break;
            case "block-missed": actor.BlockHouse(target, false); break;
            case "lookout": actor.LookOutHouse(target, new List<GamePlayer> { Fake(LobbyColor.Blue) }); break;
            case "lookout-empty": actor.LookOutHouse(target, new List<GamePlayer>()); break;
            case "inspect": actor.InspectHouse(target.house, RoleType.Doctor, RoleClass.innocent, RoleType.Cleaner, RoleClass.impostor); break;
            case "trap": actor.PlaceTrap(target, null); break;
            case "trap-caught": actor.PlaceTrap(target, Fake(LobbyColor.Unknown)); break;
            case "trapped": actor.GetTrapped(target); break;
            case "clean": actor.Clean(target); break;
            case "survive": actor.Survive(); break;
            case "bomb": actor.PlaceBomb(target); break;
            // Two houses explode, the target's and that of v[0]; the row asks only for the one of
            // p3.
            case "explode": actor.ExplodeHouses(new List<GamePlayer> { target, v[0] }); break;
            case "explode-none": actor.ExplodeHouses(new List<GamePlayer>()); break;
            case "steal": actor.Steal(target); break;
            case "ratinspect": actor.RatInspect(target); break;
            case "rat": actor.Rat(target, RoleType.Cleaner, RoleClass.impostor, v.Village.Waypoints, null); break;
            case "provoke": actor.Provoke(target); break;
            case "blame": actor.Blame(target); break;
            case "trace": actor.TracePlayer(target); break;
            case "haunt": actor.HauntPlayer(target); break;
            // The victim performs this alone, so the target is returned and the actor takes no
            // part. The sorcerer-hidden case works the same way.
            case "haunted": target.KilledByHaunter(); return target;
            case "sorcerer": actor.SorcererKill(target, true); break;
            case "sorcerer-missed": actor.SorcererKill(target, false); break;
            case "sorcerer-hidden": target.GetKilledBySorcerer(); return target;
            // A row with a misspelt name fails here at once instead of running a performance that
            // shows nothing.
            default: throw new ArgumentOutOfRangeException(nameof(which), which, null);
        }
        return actor;
    }

    /// <summary>
    /// Runs the performance to its end and compares the trace. Other lines may stand between the
    /// expected ones, so a row needs to name only the steps that matter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_performance_shows_its_steps_in_order_and_reports_one_end(string which, string inOrder, string absent)
    {
        using var f = new ClientFixture(frameTime: 0.05);
        var v = new VillageSetup(f, players: 4);
        using var trace = new PerformanceTrace(v);
        // The rat is the one performance played by day, with all figures out at their meeting
        // points; its row ends with p1 back at MeetPoint, not at HouseInside.
        GameController.state = which == "rat" ? State.DayAnimation : State.NightActionShow;
        if (which == "rat")
            foreach (var p in v.Village.Players) p.character.Node.Position = v.Point(p, WaypointEnum.MeetPoint);
        var performer = Perform(v, trace, which, v[1], v[3]);
        v.RunUntilIdle(performer, 90);
        // Clips and camera are sampled once a frame, so a few more frames let late lines, or a
        // second end, reach the trace before it is judged.
        f.Host.Step(3);
        trace.Expect(inOrder, absent);
        // Counts the performer's own ends. In trap-caught the caught visitor reports "v0 end" as
        // well, and that one must not be counted for p1.
        Assert.Equal(1, trace.Lines.Count(l => l.EndsWith(" end") && l.StartsWith(performer.IsFake ? "v0" : "p" + performer.id)));
        // Counts the ends of real players and adds 1 for a fake performer, whose own end starts
        // with "v". For hidden-kill the sum is 0 + 1, so no real player may report an end there;
        // for kill it is 1 + 0.
        Assert.Equal(1, trace.Lines.Count(l => l.EndsWith(" end") && !l.StartsWith("v")) + (performer.IsFake ? 1 : 0));
        Assert.Empty(f.Errors);
        foreach (var p in v.Village.Players) Assert.False(p.actionqueue.isworking, p + " still busy");
    }

    /// <summary>
    /// Measures the visitors' timing through their move events. The frame is 0.02 s, short enough
    /// to tell gaps of about 0.3 s apart.
    /// </summary>
    [Fact]
    public void Three_visitors_set_out_apart_all_go_in_and_come_out_apart_after_the_door_has_been_shut_a_second()
    {
        using var f = new ClientFixture(frameTime: 0.02);
        var v = new VillageSetup(f, players: 5);
        using var trace = new PerformanceTrace(v);
        GameController.state = State.NightActionShow;
        var visitors = new List<GamePlayer>();
        var setOut = new Dictionary<GamePlayer, double>();
        var inside = new List<double>();
        var leave = new List<double>();
        var target = v[3];
        var insidePoint = v.Point(target, WaypointEnum.HouseInside);
        for (int i = 0; i < 3; i++)
        {
            var visitor = trace.Watch(v.Game.CreateFakePlayer((LobbyColor)(i + 2)));
            visitors.Add(visitor);
            // A visitor's first start is its setting out. A later start counts as leaving only if
            // the figure stands within 0.05 of the inside point, which leaves out the start from
            // the door into the house. The visitor is declared inside the loop, so each handler
            // keeps its own.
            visitor.character.OnMoveStarted += () =>
            {
                if (!setOut.ContainsKey(visitor)) setOut[visitor] = f.World.Time.Time;
                else if (Vector2.Distance(visitor.character.Node.Position, insidePoint) < 0.05f) leave.Add(f.World.Time.Time);
            };
            // The same figure also ends moves at the door, so an arrival counts only when it is at
            // the inside point.
            visitor.character.OnMoveEnded += e =>
            {
                if (Vector2.Distance(e.Node.Position, insidePoint) < 0.05f) inside.Add(f.World.Time.Time);
            };
        }
        bool doorShut = false;
        double shutAt = 0;
        v[1].LookOutHouse(target, visitors);
        var lookout = v[1];
        Assert.True(f.Host.RunUntil(() => inside.Count == 3, 60), "every visitor goes in");
        // The condition also serves as a probe: while waiting for the third departure it notes the
        // first moment the door is seen shut. If that never happens, shutAt stays 0 and the
        // comparison with the last arrival fails.
        Assert.True(f.Host.RunUntil(() => { if (!doorShut && !target.house.isDoorOpen) { doorShut = true; shutAt = f.World.Time.Time; } return leave.Count == 3; }, 20));
        v.RunUntilIdle(lookout, 60);

        // These times are in the order the visitors were passed in, whereas inside and leave are
        // in order of time, whoever came first.
        var set = visitors.Select(x => setOut[x]).ToList();
        Assert.InRange(set[1] - set[0], 0.28, 0.4);
        Assert.InRange(set[2] - set[1], 0.28, 0.4);
        Assert.True(shutAt >= inside.Max() - 1e-6, "the door shuts once all are in");
        // The wait is measured from the last arrival, not the first, so nobody leaves while
        // another is still on the way in.
        Assert.InRange(leave[0] - inside.Max(), 1.0, 1.7);
        Assert.InRange(leave[1] - leave[0], 0.28, 0.45);
        Assert.InRange(leave[2] - leave[1], 0.28, 0.45);
        // The lookout closes its lookout only when the last visitor is home.
        int lastHome = trace.Lines.LastIndexOf("v2 at DoorFront fake");
        int close = trace.Lines.IndexOf("p1 clip CloseLookOut");
        // Visitors are named in the order they were watched, so "v2" is the third. A missing line
        // gives index -1, which the first half of the condition catches.
        Assert.True(lastHome >= 0 && close > lastHome, string.Join("\n", trace.Lines));
        Assert.Equal(1, trace.Count("p1 end"));
        // Only the lookout's performance has an end to report; the visitors are part of it and
        // stay silent.
        Assert.DoesNotContain(trace.Lines, l => l.StartsWith("v") && l.EndsWith(" end"));
        Assert.False(target.house.isDoorOpen);
    }

    [Fact]
    public void A_candle_moved_to_a_new_house_goes_out_everywhere_else()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        var v = new VillageSetup(f, players: 5);
        GameController.state = State.NightActionShow;
        // Two candles are lit directly on the houses, without a haunter. Twenty frames of 0.05 s
        // give them a second to settle before the real haunting starts.
        v[2].house.animationcontroller.HaunterCandle();
        v[4].house.animationcontroller.HaunterCandle();
        f.Host.Step(20);
        v[1].HauntPlayer(v[3]);
        v.RunUntilIdle(v[1], 60);
        bool Lit(int seat) => v[seat].house.animator!.GetBool(House.HouseAnimationController.candlePlaced);
        // The position in the array is the seat: only seat 3, the newest target, may still be lit.
        Assert.Equal(new[] { false, false, false, true, false }, Enumerable.Range(0, 5).Select(Lit));
    }

    [Fact]
    public void The_inspection_shows_both_candidate_roles_on_the_target_house()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        var v = new VillageSetup(f, players: 4);
        GameController.state = State.NightActionShow;
        var display = v[3].house.inspectionDisplayer!;
        Assert.False(display.Shown);
        v[1].InspectHouse(v[3].house, RoleType.Doctor, RoleClass.innocent, RoleType.Cleaner, RoleClass.impostor);
        // The sprites are read as soon as the display opens, while the inspection is still
        // running. The role class decides the place: the innocent Doctor and the impostor Cleaner
        // each have their own displayer.
        Assert.True(f.Host.RunUntil(() => display.Shown, 30));
        Assert.Equal(IconSprites.Role(RoleType.Doctor), display.innocentDisplayer!.spriteRenderer!.Sprite);
        Assert.Equal(IconSprites.Role(RoleType.Cleaner), display.impostorDisplayer!.spriteRenderer!.Sprite);
        v.RunUntilIdle(v[1], 60);
    }

    /// <summary>
    /// Takes the first column of Rows, so a performance added there is also tested for being cut
    /// short.
    /// </summary>
    public static TheoryData<string> Everything()
    {
        var data = new TheoryData<string>();
        foreach (var row in Rows) data.Add((string)row[0]);
        return data;
    }

    /// <summary>
    /// Whoever waits for the end of a performance must hear of it even when the village is gone,
    /// and must not hear of it twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Everything))]
    public void Leaving_the_scene_mid_performance_still_reports_the_end_once(string which)
    {
        using var f = new ClientFixture(frameTime: 0.05);
        var v = new VillageSetup(f, players: 4);
        using var trace = new PerformanceTrace(v);
        GameController.state = State.NightActionShow;
        var performer = Perform(v, trace, which, v[1], v[3]);
        int ends = 0;
        performer.OnEventAnimationEnded += () => ends++;
        // Short performances are cut sooner.
        f.Host.RunFor(which is "haunted" or "sorcerer-hidden" ? 0.4 : 1.6);
        // Shows that the cut really falls in the middle. A performance shorter than the chosen run
        // would already have reported its end and fail here.
        Assert.Equal(0, ends);
        // Destroying the root takes the figures and houses away under the running performance; the
        // three frames after it are the time allowed for the end to be reported.
        v.Village.Root.Destroy();
        f.Host.Step(3);
        Assert.Equal(1, ends);
        // Ten more seconds would bring out a second report from any wait or move still pending.
        f.Host.RunFor(10);
        Assert.Equal(1, ends);
        // The end report alone is not enough: a queue left marked as working would look busy to
        // whoever checks it next.
        Assert.False(performer.actionqueue.isworking);
    }
}
