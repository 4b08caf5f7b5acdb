/*
 * Exercises a village player's seating, house controls and staged performances against a running
 * client world. Tests build a ClientFixture and a VillageSetup, ask a player for a performance,
 * and let the host run while the steps queued on that player's action queue play out. They then
 * read back figure positions, where the name label hangs, animator states and how often the end
 * event was raised. End counters are attached before the performance starts, so that an early end
 * is not missed. GameController.state is static and is set beforehand, because it decides whether
 * the label travels with the figure. StagingStepTests fills the queue by hand to pin down waiting,
 * holding and ending.
 */
using System.Numerics;
using MessageStructures.Game;
using Newtonsoft.Json.Linq;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Village;

public class GamePlayerTests
{
    /// <summary>
    /// Positions come out of trigonometry and walking, so they are compared by distance; a gap of
    /// exactly the tolerance already fails.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// With five seats the step is 72 degrees. The house numbers fit an ellipse centred on (0,
    /// -0.7) with half-axes 7 and 4: seat 0 lies at -0.7 - 4 = -4.7, and seat 1 at x = 7 * sin 72 =
    /// 6.657, y = -0.7 - 4 * cos 72 = -1.936. A positive x for seat 1 is what makes the order
    /// counter-clockwise from the bottom.
    /// </summary>
    [Fact]
    public void Seats_go_counter_clockwise_from_the_bottom_and_the_first_spot_becomes_the_meeting_point()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 5);
        Near(new Vector2(0, -4.7f), v[0].house.Node.Position);
        Near(new Vector2(0, -2.15f), v[0].character.Node.Position);
        Near(new Vector2(6.657f, -1.936f), v[1].house.Node.Position);
        Near(new Vector2(3.595f, -0.906f), v[1].character.Node.Position);
        // Nobody has walked yet, so the figure still stands on its first spot and the waypoint has
        // to match it.
        foreach (var p in v.Village.Players)
            Near(p.character.Node.Position, v.Point(p, WaypointEnum.MeetPoint));

        // A fake player belongs to no lobby member: its id is -1 and its member is null, so code
        // that looks players up by either must allow for that.
        var fake = v.Game.CreateFakePlayer(LobbyColor.Red);
        f.Host.Step();
        Assert.Equal(-1, fake.id);
        Assert.Null(fake.member);
        Near(VillageTemplates.FakeHomePosition, fake.house.Node.Position);
        Assert.Equal(LobbyColor.Red, fake.character.color);
    }

    [Fact]
    public void House_controls_are_relayed_only_to_listeners_with_the_panel_usage_data()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 2);
        var p = v[1];
        p.OnVoted(null);   // nobody listens: nothing happens
        var seen = new List<string>();
        // Vote handlers receive the player alone, while role handlers also receive the panel's
        // usageData, which is why only the role entries end in "kill".
        p.OnVoteUsedOver += x => seen.Add("vote " + x.id);
        p.OnVoteCanceledOver += x => seen.Add("unvote " + x.id);
        p.OnRoleUsedOver += (x, d) => seen.Add("role " + x.id + " " + d);
        p.OnRoleCanceledOver += (x, d) => seen.Add("unrole " + x.id + " " + d);
        // The controls' callbacks are invoked directly, without pointer input, so this covers just
        // the relay from house to player.
        p.house.voteUI!.OnActionUsed!(p.house);
        p.house.voteUI.OnActionCanceled!(p.house);
        var panel = p.house.Node.AddComponent(new StandartRoleUseUI { usageData = "kill" });
        p.house.roleUI!.OnActionUsed!(panel);
        p.house.roleUI.OnActionCanceled!(panel);
        Assert.Equal(new[] { "vote 1", "unvote 1", "role 1 kill", "unrole 1 kill" }, seen);
    }

    [Fact]
    public void Leaving_and_entering_the_house_carries_the_label_by_day_but_not_while_the_night_is_shown()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 3);
        var p = v[1];
        var holder = p.house.UsernameAndSignHolder!;

        // The state must be set before the walk is asked for, since the same kind of walk leaves
        // the label at home under NightActionShow.
        GameController.state = State.DayTransition;
        p.DayMeetPoint(p.house);
        // The label changes parent while the walk is still under way, so the test stops at that
        // moment to see the inside indicator already off, and only then lets the walk finish.
        Assert.True(f.Host.RunUntil(() => holder.Parent == p.character.usernameParent, 10));
        Assert.False(p.house.insideIndicator!.Node.ActiveSelf);
        v.RunUntilIdle(p);
        Near(v.Point(p, WaypointEnum.MeetPoint), p.character.Node.Position);
        Assert.False(p.house.isDoorOpen);

        p.GetInHouse(p.house);
        v.RunUntilIdle(p);
        Assert.Same(p.house.usernameTransform, holder.Parent);
        // The parent alone would not show the label's place among its siblings, so the index is
        // checked as well.
        Assert.Equal(1, holder.SiblingIndex);
        Assert.True(p.house.insideIndicator.Node.ActiveSelf);
        Near(v.Point(p, WaypointEnum.HouseInside), p.character.Node.Position);

        // The figure still goes out to the door front, but the label stays on the house.
        GameController.state = State.NightActionShow;
        p.GetOutHouse(p.house);
        v.RunUntilIdle(p);
        Assert.Same(p.house.usernameTransform, holder.Parent);
        Near(v.Point(p, WaypointEnum.DoorFront), p.character.Node.Position);
    }

    /// <summary>
    /// Names fed to the theory below. Each needs a case in Perform, whose switch has no default: a
    /// name without one starts nothing, and the end count then stays at 0 instead of 1.
    /// </summary>
    public static TheoryData<string> Performances => new()
    {
        "kill", "heal", "heal-missed", "block", "lookout", "inspect", "trap", "trapped", "clean", "survive", "bomb",
        "explode", "explode-none", "steal", "ratinspect", "rat", "provoke", "blame", "trace", "haunt", "haunted", "sorcerer", "sorcerer-hidden",
    };

    /// <summary>
    /// Turns a name into a call on the actor, except for "haunted" and "sorcerer-hidden", which are
    /// called on the target because the victim performs those.
    /// </summary>
    private static void Perform(VillageSetup v, string which, GamePlayer actor, GamePlayer target)
    {
        switch (which)
        {
            case "kill": actor.KillPlayer(target); break;
            case "heal": actor.HealHouse(target.house, true); break;
            case "heal-missed": actor.HealHouse(target.house, false); break;
            case "block": actor.BlockHouse(target, true); break;
            case "lookout": actor.LookOutHouse(target, new List<GamePlayer> { v.Game.CreateFakePlayer(LobbyColor.Blue) }); break;
            case "inspect": actor.InspectHouse(target.house, RoleType.Doctor, RoleClass.innocent, RoleType.Cleaner, RoleClass.impostor); break;
            case "trap": actor.PlaceTrap(target, null); break;
            case "trapped": actor.GetTrapped(target); break;
            case "clean": actor.Clean(target); break;
            case "survive": actor.Survive(); break;
            case "bomb": actor.PlaceBomb(target); break;
            case "explode": actor.ExplodeHouses(new List<GamePlayer> { target, v[0] }); break;
            // With no houses to blow up there is nobody to act on, yet the end must still be
            // reported.
            case "explode-none": actor.ExplodeHouses(new List<GamePlayer>()); break;
            case "steal": actor.Steal(target); break;
            case "ratinspect": actor.RatInspect(target); break;
            case "rat": actor.Rat(target, RoleType.Cleaner, RoleClass.impostor, v.Village.Waypoints, null); break;
            case "provoke": actor.Provoke(target); break;
            case "blame": actor.Blame(target); break;
            case "trace": actor.TracePlayer(target); break;
            case "haunt": actor.HauntPlayer(target); break;
            case "haunted": target.KilledByHaunter(); break;
            case "sorcerer": actor.SorcererKill(target, true); break;
            case "sorcerer-hidden": target.GetKilledBySorcerer(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Performances))]
    public void Every_performance_reports_its_end_once_and_brings_the_actor_home(string which)
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 4);
        GameController.state = State.NightActionShow;
        var actor = v[1];
        var target = v[3];
        // Ends and idleness have to be watched on the player whose queue does the work, which is
        // the target in the two victim cases.
        var performer = which is "haunted" or "sorcerer-hidden" ? target : actor;
        var ends = v.CountEnds(performer);
        Perform(v, which, actor, target);
        v.RunUntilIdle(performer, 90);
        Assert.Equal(1, ends());
        Assert.Empty(f.Errors);
        // The rat is left out of the homecoming check, as are the two cases performed by the
        // target; for the rest, home means the HouseInside waypoint.
        if (performer == actor && which != "rat")
            Near(v.Point(actor, WaypointEnum.HouseInside), actor.character.Node.Position);
    }

    [Fact]
    public void A_performance_whose_figure_is_destroyed_mid_walk_still_reports_its_end_once()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 4);
        var actor = v[1];
        var ends = v.CountEnds(actor);
        // Two performances are queued back to back, so two ends are due later: one for the kill
        // that is under way and one for the heal behind it.
        actor.KillPlayer(v[3]);
        actor.HealHouse(v[2].house, true);
        f.Host.RunFor(3);
        // Guards the setup: if the performances were already over, destroying the figure would
        // prove nothing.
        Assert.True(actor.character.IsMoving || actor.actionqueue.isworking);
        actor.character.Node.Destroy();
        // Only this short advance is allowed, too little to play out the remaining walks, so the
        // queue has to drain because the figure is gone.
        f.Host.Step(2);
        Assert.Equal(2, ends());
        Assert.False(actor.actionqueue.isworking);
        Assert.Equal(0, actor.PendingSteps);
    }

    [Fact]
    public void A_missing_waypoint_skips_its_step_and_the_performance_still_ends()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 3);
        var p = v[2];
        // Takes away the spot a kill death walks to. The step that needs it must log an error and
        // give way, otherwise the queue would stall and the end would never come.
        p.house.waypointController.waypoints.RemoveAll(w => w.wpEnum == WaypointEnum.DiePoint);
        var ends = v.CountEnds(p);
        p.Die(v.Village.Ejector, v.Village.Waypoints, new Die { reason = DeathReason.Kill, role = RoleType.Doctor, roleclass = RoleClass.innocent });
        v.RunUntilIdle(p);
        Assert.Equal(1, ends());
        Assert.Contains(f.Errors, e => e.Contains("Unknown waypoint requested: DiePoint"));
    }

    [Fact]
    public void Hanging_walks_to_the_gallows_and_raises_the_hang_events_in_order_each_once()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 5);
        var p = v[2];
        var events = new List<string>();
        // These four events are static on GamePlayer and do not say who is hanged, whereas
        // OnEventAnimationEnded further down belongs to this one player.
        GamePlayer.OnBeforeHangMove += () => events.Add("move");
        GamePlayer.OnHanged += () => events.Add("hanged");
        GamePlayer.OnGhosted += () => events.Add("ghosted");
        // "before" is recorded but missing from the expected list, so the comparison also fails if
        // OnBeforeHang is raised during this death.
        GamePlayer.OnBeforeHang += () => events.Add("before");
        PlayerRoleAnnouncer.OnAnnounced += (who, c, t) => events.Add("announced " + t);
        p.OnEventAnimationEnded += () => events.Add("end");
        p.Die(v.Village.Ejector, v.Village.Waypoints, new Die { reason = DeathReason.Hang, role = RoleType.Blamer, roleclass = RoleClass.impostor });
        v.RunUntilIdle(p);
        Assert.Equal(new[] { "move", "announced Blamer", "hanged", "ghosted", "end" }, events);
        Assert.Same(p.house.usernameTransform, p.house.UsernameAndSignHolder!.Parent);
        // The window stays in its day look and the torch is out.
        Assert.Equal(VillageTemplates.WindowDay, p.house.windowlight!.spriteRenderer!.Color);
        Assert.False(p.house.doorTorch!.working);
    }

    /// <summary>
    /// Kill and Disconnect share the crawling clip at the DiePoint, while Sorcerer has its own clip
    /// at the door front. Hang is covered by its own test because it leads to the gallows.
    /// </summary>
    [Theory]
    [InlineData(DeathReason.Kill, Character.CharacterAnimationController.crawltext, WaypointEnum.DiePoint)]
    [InlineData(DeathReason.Disconnect, Character.CharacterAnimationController.crawltext, WaypointEnum.DiePoint)]
    [InlineData(DeathReason.Sorcerer, Character.CharacterAnimationController.kiraDieAppear, WaypointEnum.DoorFront)]
    public void A_night_death_plays_its_clip_at_the_house_then_announces_and_ends(DeathReason reason, string clip, WaypointEnum at)
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 5);
        var p = v[4];
        var ends = v.CountEnds(p);
        bool announced = false;
        // The flag is overwritten by each announcement, so it ends up true only if the last one
        // was about this player.
        PlayerRoleAnnouncer.OnAnnounced += (who, c, t) => announced = who == p;
        p.Die(v.Village.Ejector, v.Village.Waypoints, new Die { reason = reason, role = RoleType.Doctor, roleclass = RoleClass.innocent });
        // Waits for the clip itself and checks the position while it plays, because the figure may
        // be elsewhere once the queue has run dry.
        Assert.True(f.Host.RunUntil(() => p.character.GetComponent<Animator>()!.GetCurrentState().Name == clip, 5));
        Near(v.Point(p, at), p.character.Node.Position);
        v.RunUntilIdle(p);
        Assert.True(announced);
        Assert.Equal(1, ends());
    }

    [Fact]
    public void Exposed_roles_show_the_icon_then_the_bombs_then_the_candle_and_unknown_members_are_skipped()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 4);
        // The real and public role types are both Bomber but the classes differ, which is enough
        // to show the public mark. The "ghost" member has no house here and must be passed over
        // without stopping the bomb on v[1] or the candle on v[2].
        var expose = new RoleExposeData
        {
            roleclass = RoleClass.netural, roletype = RoleType.Bomber, publicroleclass = RoleClass.innocent, publicroletype = RoleType.Bomber,
            remaineduse = 2,
            placedplayers = new List<Member> { v[1].member!, new("ghost", "Nobody", null, null, User.Platform.Steam) },
            storedCandle = v[2].member,
        };
        v[3].UpdateRelevantData(new RelevantDataBase { interest = RoleType.Unknown, data = JsonParser.Parser.ToToken(expose) });
        f.Host.Step(20);
        var house = v[3].house;
        Assert.True(house.userRole!.Node.ActiveSelf);
        Assert.Equal(IconSprites.Role(RoleType.Bomber), house.userRole.spriteRenderer!.Sprite);
        Assert.True(house.publicrole!.Node.ActiveSelf);
        // Bomb and candle live on separate animator layers, 5 and 8, so the state has to be read
        // from the matching one.
        Assert.Equal("placebomb", v[1].house.animator!.GetCurrentState(5).Name);
        Assert.Equal("CandlePlacement", v[2].house.animator!.GetCurrentState(8).Name);

        // The later message names only the removed candle, as member JSON; it must clear the
        // candle flag on v[2] and bring layer 8 to "out".
        v[3].UpdateRelevantData(new RelevantDataBase { interest = RoleType.Haunter, data = JObject.FromObject(new { removedCandle = JObject.Parse(v[2].member!.asJson) }) });
        f.Host.Step(3);
        Assert.False(v[2].house.animator!.GetBool(House.HouseAnimationController.candlePlaced));
        Assert.Equal("out", v[2].house.animator!.GetCurrentState(8).Name);
    }

    [Fact]
    public void A_confirmed_target_takes_the_single_highlight_and_a_withdrawal_returns_it_to_an_outline()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 3);
        var h = HighligtManager.Instance;
        v[1].ShowRoleUseData(new TargetSelect.In { user = v[1].member, selected = true, data = new JObject() });
        Assert.Same(v[1].house, h.singleHighlighted);
        Assert.Equal(SpriteMaterial.SingleOutline, v[1].house.mainRenderer!.Material);
        Assert.Same(v[1].house.roleUI, RoleUseController.targetedUI);

        // A second confirmed target takes over the single highlight, and the first one drops to an
        // ordinary outline and stays registered.
        v[2].ShowRoleUseData(new TargetSelect.In { user = v[2].member, selected = true, data = new JObject() });
        Assert.Same(v[2].house, h.singleHighlighted);
        Assert.Equal(SpriteMaterial.Outline, v[1].house.mainRenderer!.Material);
        Assert.Contains(v[1].house, h.highlighteds);

        // Withdrawing sends no data and leaves nobody singled out, but the house keeps its
        // outline.
        v[2].ShowRoleUseData(new TargetSelect.In { user = v[2].member, selected = false });
        Assert.Equal(SpriteMaterial.Outline, v[2].house.mainRenderer!.Material);
        Assert.Null(h.singleHighlighted);
    }
}

public class StagingStepTests
{
    [Fact]
    public void A_performer_can_wait_for_another_players_queue_and_for_a_released_hold()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 4);
        var blocker = v[1];
        var target = v[3];
        var order = new List<string>();
        var ends = v.CountEnds(blocker);
        var targetEnds = v.CountEnds(target);
        // These steps go on the target's queue, and the blocker's next step waits until that queue
        // is done. They contain no EndStep, so the target reports no end of its own.
        blocker.RunOn(target, () =>
        {
            target.GetOutHouse(target.house);
            target.ClipStep(Character.CharacterAnimationController.scaretext);
            target.GetInHouse(target.house);
        });
        blocker.Instant(() => order.Add("blocker goes on"));
        // The hold is queued like any other step and hands back the action that lets the queue
        // pass it.
        var release = blocker.HoldStep();
        blocker.Instant(() => order.Add("released"));
        blocker.EndStep();
        blocker.StartQueue();
        Assert.True(f.Host.RunUntil(() => order.Count == 1, 30));
        Assert.False(target.actionqueue.isworking);
        // Time alone must not get past the hold, so the list still has one entry afterwards.
        f.Host.RunFor(2);
        Assert.Single(order);
        release();
        // A second release must be harmless: if it also ended a later step, the order or the end
        // count would change. The checks follow without a host step, so the remaining steps run
        // inside the release itself.
        release();
        Assert.Equal(new[] { "blocker goes on", "released" }, order);
        Assert.Equal(1, ends());
        Assert.Equal(0, targetEnds());
    }

    [Fact]
    public void A_custom_step_ends_once_however_often_it_is_ended()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 2);
        var p = v[1];
        Action? end = null;
        int after = 0;
        // The step hands out its own end action, which is captured here; the queue then stands
        // still until that action is called, so the counter is 0 after StartQueue.
        p.CustomStep(done => end = done);
        p.Instant(() => after++);
        p.StartQueue();
        Assert.Equal(0, after);
        end!();
        end();
        Assert.Equal(1, after);
        Assert.False(p.actionqueue.isworking);
    }
}
