/*
 * Exercises the staging scene, where a GameplayFaker performs roles, deaths, state changes, chat,
 * log samples and the end panel without a real match. Open loads the scene and returns the faker,
 * and the tests then call it directly and advance the host by frames or seconds. Results are read
 * from the faker's player list and Performing count, from events, and from the scene's own nodes.
 * Player numbers passed to the faker are zero-based indexes into fakePlayers.
 */
using MessageStructures.Game;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Staging;

public class StagingSceneTests
{
    /// <summary>
    /// The scene must be registered before it is loaded, and three frames pass before the tree is
    /// searched. Single throws unless exactly one GameplayFaker is there.
    /// </summary>
    private static GameplayFaker Open(ClientFixture f)
    {
        Scenes.Register(f.World, new ClientOptions());
        f.World.LoadScene(SceneNames.Staging);
        f.Host.Step(3);
        return f.World.ActiveScene.Root.GetComponentsInChildren<GameplayFaker>().Single();
    }

    /// <summary>
    /// Temporary figures are recognised only by a node name starting with "Fake", so renaming them
    /// would make this count zero and the clean-up check meaningless.
    /// </summary>
    private static int Fakes(ClientFixture f) =>
        f.World.ActiveScene.Root.GetComponentsInChildren<Character>().Count(c => c.Node.Name.StartsWith("Fake", StringComparison.Ordinal));

    /// <summary>(role, switch 1, switch 2, switch 3): every performance the panel offers.</summary>
    public static TheoryData<RoleType, bool, bool, bool> Performances => new()
    {
        { RoleType.Doctor, true, false, false }, { RoleType.Doctor, false, false, false },
        { RoleType.Blocker, true, false, false }, { RoleType.LookOut, false, false, false },
        { RoleType.Invest, false, false, false }, { RoleType.Trapper, false, false, false },
        { RoleType.Cleaner, false, false, false }, { RoleType.Survivor, false, false, false },
        { RoleType.SerialKiller, false, false, false }, { RoleType.SerialKiller, false, false, true },
        { RoleType.Bomber, false, false, false }, { RoleType.Bomber, true, false, false },
        { RoleType.Stealer, false, false, false }, { RoleType.Snitch, true, false, false }, { RoleType.Snitch, false, false, false },
        { RoleType.Provoker, false, false, false }, { RoleType.Blamer, false, false, false }, { RoleType.Tracker, true, false, false },
        { RoleType.Haunter, false, false, false }, { RoleType.Haunter, true, false, false },
        { RoleType.Sorcerer, true, false, false }, { RoleType.Sorcerer, false, false, false }, { RoleType.Sorcerer, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Performances))]
    public void The_panel_performs_a_role_once_and_clears_its_fake_figures_after(RoleType role, bool first, bool second, bool hidden)
    {
        using var f = new ClientFixture(frameTime: 0.05);
        var faker = Open(f);
        int ended = 0;
        faker.OnPerformanceEnded += _ => ended++;
        // Indexes 4 and 6 stay clear of the actor 1 and the target 3 used in the call below, so
        // four different players are involved.
        var extra = new List<GamePlayer> { faker.fakePlayers[4], faker.fakePlayers[6] };
        Assert.True(faker.PerformRole(role, 1, 3, extra, first, second, hidden));
        Assert.Equal(1, faker.Performing);
        Assert.True(f.Host.RunUntil(() => faker.Performing == 0, 120), role + " did not end");
        // Performing reaching zero ends the wait. The further five frames let a repeated end event
        // or a figure left behind be noticed by the checks after them.
        f.Host.Step(5);
        Assert.Equal(1, ended);
        Assert.Equal(0, Fakes(f));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(DeathReason.Hang)]
    [InlineData(DeathReason.Kill)]
    [InlineData(DeathReason.Disconnect)]
    [InlineData(DeathReason.Sorcerer)]
    public void A_player_dies_a_second_after_the_press_with_the_chosen_reason(DeathReason reason)
    {
        using var f = new ClientFixture(frameTime: 0.05);
        var faker = Open(f);
        var dying = faker.fakePlayers[2];
        var seen = new List<string>();
        // OnHanged is static, so it isn't tied to the dying player, and it is subscribed only in
        // the Hang case. For the other reasons the list can hold nothing but "end".
        if (reason == DeathReason.Hang) GamePlayer.OnHanged += () => seen.Add("hanged");
        dying.OnEventAnimationEnded += () => seen.Add("end");
        Assert.True(faker.Die(2, reason, RoleType.Blamer, RoleClass.impostor));
        // At 0.05 seconds a frame this is 18 frames, just short of the one-second delay, so the
        // accepted death must not have started performing yet.
        f.Host.RunFor(0.9);
        Assert.Equal(0, faker.Performing);
        Assert.True(f.Host.RunUntil(() => seen.Contains("end"), 60));
        // The whole list is compared, so a hanging must report "hanged" before "end", and a second
        // "end" would fail too.
        Assert.Equal(reason == DeathReason.Hang ? new[] { "hanged", "end" } : new[] { "end" }, seen);
        Assert.Contains(f.Log, l => l.Contains("player dying " + reason));
    }

    [Fact]
    public void Bad_indexes_stage_nothing_and_say_so()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        var faker = Open(f);
        Assert.False(faker.PerformRole(RoleType.Doctor, 1, 42, new List<GamePlayer>(), true, false, false));
        Assert.False(faker.PerformRole(RoleType.Doctor, -1, 3, new List<GamePlayer>(), true, false, false));
        // Both indexes are valid here, so it is the role that gets refused: this one has no
        // performance on the panel.
        Assert.False(faker.PerformRole(RoleType.Plauge, 1, 3, new List<GamePlayer>(), true, false, false));
        Assert.False(faker.Die(99, DeathReason.Kill, RoleType.Doctor, RoleClass.innocent));
        Assert.Equal(0, faker.Performing);
        // Comma, space and semicolon all separate entries. "x" is not a number and 99 is past the
        // last player, so both are dropped and 4 and 6 remain in the order typed.
        faker.extraInput!.Text = "4, x 6;99";
        Assert.Equal(new[] { faker.fakePlayers[4], faker.fakePlayers[6] }, faker.ExtraPlayers());
    }

    [Fact]
    public void Players_come_in_free_colours_laid_out_on_the_ring_and_the_panel_shows_and_hides_with_escape()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        var faker = Open(f);
        Assert.Equal(StagingScene.StartPlayers, faker.fakePlayers.Count);
        // Asking for 20 checks the cap: the count ends at 15, and the colours must still be
        // distinct and known.
        faker.CreateRandom(20);
        var colors = faker.fakePlayers.Select(p => p.character.color).ToList();
        Assert.Equal(colors.Count, colors.Distinct().Count());
        Assert.DoesNotContain(LobbyColor.Unknown, colors);
        int n = faker.fakePlayers.Count;
        Assert.Equal(15, n);
        // Seat i of n on the ring, the character on its meeting spot.
        var last = faker.fakePlayers[n - 1];
        // Seats are spread evenly, starting at -90 degrees. With n = 15 the last seat is 14, so 14
        // * 360 / 15 - 90 = 246 degrees, which puts the house near (-2.85, -4.35) on an ellipse of
        // radii 7 and 4 lowered by 0.7.
        float angle = ((n - 1) * 360f / n - 90f) * MathF.PI / 180f;
        Assert.True(System.Numerics.Vector2.Distance(new(MathF.Cos(angle) * 7, MathF.Sin(angle) * 4 - 0.7f), last.house.Node.Position) < 1e-3f);
        Assert.Equal(n, faker.roles.Count);
        Assert.All(faker.roles, r => Assert.InRange((int)r, 2, 16));

        Assert.True(faker.panel!.ActiveSelf);
        f.World.Input.SetKey(Key.Escape, true);
        // A frame must run while the key is down, or the press would be released before the scene
        // could read it. The frame after the release shows that the panel stays hidden.
        f.Host.Step();
        f.World.Input.SetKey(Key.Escape, false);
        f.Host.Step();
        Assert.False(faker.panel.ActiveSelf);
    }

    [Fact]
    public void A_state_switch_reaches_the_match_and_the_houses_and_a_chat_line_is_shown_as_received()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        var faker = Open(f);
        var states = new List<State>();
        GameController.OnStateChanged += states.Add;
        faker.ChangeState(State.NightTransition);
        faker.ChangeState(State.NightTargetSelect);
        // No frame has run since the two calls, so the state events must be raised inside
        // ChangeState itself, once per call and in order.
        Assert.Equal(new[] { State.NightTransition, State.NightTargetSelect }, states);
        Assert.Equal(State.NightTargetSelect, GameController.state);
        // Four seconds are 80 frames, enough for the walk indoors to finish. The checks below need
        // idle queues and characters within 0.05 units of the inside waypoint.
        f.Host.RunFor(4);
        // At dusk everyone went in; the inside marks show while targets are chosen.
        Assert.All(faker.fakePlayers, p => Assert.False(p.actionqueue.isworking));
        Assert.All(faker.fakePlayers, p => Assert.True(System.Numerics.Vector2.Distance(p.house.waypointController.WorldPoint(WaypointEnum.HouseInside), p.character.Node.Position) < 0.05f));
        Assert.All(faker.fakePlayers, p => Assert.True(p.house.insideIndicator!.color.A > 0.9f));

        faker.chatUserInput!.Text = "Tobias";
        faker.chatTextInput!.Text = "Who was out last night?";
        faker.SendText();
        f.Host.Step(2);
        Assert.True(faker.chatHolder!.ActiveSelf);
        var lines = faker.chat!.Node.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        // The message and the sender's name must be found in the same Text, so two separate texts
        // holding one part each would not pass.
        Assert.Contains(lines, l => l.Contains("Who was out last night?") && l.Contains("Tobias"));
    }

    [Fact]
    public void The_log_sample_adds_a_death_a_result_and_the_lookouts_three_visitors_and_the_end_panel_lists_ten_in_order()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        var faker = Open(f);
        var log = faker.gameActionLogDisplayer!;
        faker.LogSample();
        Assert.Equal(3, log.entries.Count);
        Assert.Equal(MessageType.Die, log.entries[0].type);
        Assert.Equal(MessageType.RoleApplyData, log.entries[1].type);
        // The lookout's entry is the newest, so it is taken from the end of the displayed logs.
        var lookout = log.logs[^1];
        Assert.Equal(3, lookout.visitors.Count);
        // The visitors wear the staged players' colours: 1, 6 and 4.
        Assert.Equal(new[] { 1, 6, 4 }.Select(i => LobbyColorSetting.Instance.GetColor(faker.fakePlayers[i].character.color)), lookout.visitors.Select(v => v.Color.WithAlpha(1)));

        // The cards appear over time, so the count and the winner are read only once the panel
        // reports Complete.
        faker.ShowEndPanel();
        var panel = faker.endPanel!;
        Assert.True(f.Host.RunUntil(() => panel.Complete, 30));
        Assert.Equal(10, panel.cards.Count);
        Assert.Equal(RoleClass.impostor, panel.WinnerClass);
        faker.HideEndPanel();
        Assert.False(panel.Node.ActiveSelf);
    }
}
