/*
 * Plays whole matches in a running game scene and checks what the client shows and what it sends.
 * MatchSetup builds the scene; Batch delivers server messages, Run and RunUntil let time pass, the
 * Tap methods act as the player, and SentOf lists what went out. Ada is the client's own player, a
 * Doctor unless a test asks for another role. The order of steps matters: phases are opened by
 * state messages, tapping sends a request, and marks and counts change only when the server's
 * message comes back. Events to be staged are queued until a showing phase.
 */
using MessageStructures.Game;
using MessageStructures.Game.Roles;
using Newtonsoft.Json.Linq;
using System.Numerics;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;
using static Tarn.Client.Tests.Matches.MatchSetup;

namespace Tarn.Client.Tests.Matches;

public class GameSceneTests
{
    /// <summary>
    /// True only for a node that exists and whose parents are all active too; null counts as not
    /// shown.
    /// </summary>
    private static bool Active(Node? node) => node is { ActiveInHierarchy: true };

    /// <summary>
    /// The node holding the role buttons over a player's house; it may be null, which Active
    /// accepts.
    /// </summary>
    private static Node? PanelButtons(GamePlayer p) => p.house.roleUI!.roleUseDisplayer!.roleButtonHolder;

    [Fact]
    public void A_match_opens_with_a_house_per_seat_and_the_own_role_announced_then_one_ready()
    {
        using var s = new MatchSetup();
        // One house per seat, named by its index, in the same order as the players.
        Assert.Equal(5, s.Game.players.Count);
        Assert.Equal(new[] { "House0", "House1", "House2", "House3", "House4" }, s.Game.players.Select(p => p.house.Node.Name));
        Assert.True(s.Game.currentPlayer!.member == Ada);
        Assert.True(Active(s.Game.currentPlayer.house.OwnUserSign));
        // No ready may go out while the role is still being announced.
        Assert.Empty(s.SentOf(MessageType.ReadyPing));

        // The announcement closes by itself, and the client says it is ready (the match starts in a showing phase).
        Assert.True(s.RunUntil(() => s.SentOf(MessageType.ReadyPing).Count > 0, 20), "no ready after the announcement");
        Assert.True(s.F.Logged("role announced: Doctor"));
        // The wait above ends at the first ready, so this catches two being sent together.
        Assert.Single(s.SentOf(MessageType.ReadyPing));
        Assert.Empty(s.F.Errors);
    }

    [Fact]
    public void Role_use_opens_only_in_target_selection_and_a_target_is_marked_once_the_server_confirms()
    {
        using var s = new MatchSetup();
        // Lets the opening announcement pass, so that it does not cover the houses or mix with the
        // phases sent below.
        s.Run(8);
        var bo = s.Player(Bo);
        var cy = s.Player(Cy);

        // Outside NightTargetSelect a tap opens nothing and a use sends nothing.
        s.Batch(StateOf(State.DayDiscuss));
        s.TapHouse(Bo);
        Assert.False(Active(PanelButtons(bo)));
        // Calls the action directly, past the closed panel: the phase has to be checked where the
        // message is sent and not only where the panel opens.
        bo.house.roleUI!.UseAction(bo.house.roleUI.roleUseDisplayer);
        Assert.Empty(s.SentOf(MessageType.TargetSelect));

        s.Run(2.5); // the discussion's notice goes
        s.Batch(StateOf(State.NightTransition), StateOf(State.NightTargetSelect));
        // The own house is no target; every other one is outlined.
        Assert.False(s.Game.currentPlayer!.house.roleUI!.Enabled);
        Assert.Contains(bo.house, HighligtManager.Instance.highlighteds);
        s.TapHouse(Bo);
        Assert.True(Active(PanelButtons(bo)));
        // Taps the first visible button, as a player would, instead of calling its handler.
        s.TapUi(PanelButtons(bo)!.Children.First(c => c.ActiveSelf));
        var sent = Assert.Single(s.SentOf(MessageType.TargetSelect));
        Assert.Equal("bo", (string?)sent["user"]!["id"]);
        // The data is an object even though no extra choice was made for this role.
        Assert.Equal(JTokenType.Object, sent["data"]!.Type);
        // The panel closes on sending, without waiting for the server's confirmation.
        Assert.False(Active(PanelButtons(bo)));

        s.Batch(Env(MessageType.TargetSelect, new TargetSelect.In { user = Bo, selected = true, data = new JObject() }));
        Assert.True(Active(bo.house.roleUI.roleUseDisplayer!.usedRole!.Node));
        // Once a target is confirmed, the outline narrows from all possible houses to this one.
        Assert.Same(bo.house, HighligtManager.Instance.singleHighlighted);

        // A second house moves the mark when the server confirms it.
        s.Later();
        s.Batch(Env(MessageType.TargetSelect, new TargetSelect.In { user = Cy, selected = true, data = new JObject() }));
        Assert.False(Active(bo.house.roleUI.roleUseDisplayer!.usedRole!.Node));
        Assert.True(Active(cy.house.roleUI!.roleUseDisplayer!.usedRole!.Node));

        // Tapping the marked house withdraws (the same record); a second tap within 0.75 s sends nothing.
        s.Later();
        // The marked house needs no panel: a tap sends the withdrawal straight away.
        s.TapHouse(Cy);
        s.TapHouse(Cy);
        var withdrawals = s.SentOf(MessageType.TargetSelect);
        // Two in all: the first use of Bo's house and one withdrawal for Cy's. The second tap came
        // too soon and added nothing.
        Assert.Equal(2, withdrawals.Count);
        Assert.Equal("cy", (string?)withdrawals[1]["user"]!["id"]);

        // The night is over: no more role use.
        s.Later();
        s.Batch(StateOf(State.NightActionShow));
        // Opens and uses the action by hand after the phase has ended; the count must stay at 2,
        // whatever the panel does.
        cy.house.roleUI.ShowAction(true);
        cy.house.roleUI.UseAction(cy.house.roleUI.roleUseDisplayer);
        Assert.Equal(2, s.SentOf(MessageType.TargetSelect).Count);
        Assert.Empty(HighligtManager.Instance.highlighteds);
    }

    [Fact]
    public void A_vote_is_cast_by_the_house_and_the_counts_follow_the_server()
    {
        using var s = new MatchSetup();
        s.Run(8);
        var cy = s.Player(Cy);
        var di = s.Player(Di);
        s.Batch(StateOf(State.DayVoting));
        s.Run(2.5); // the vote notice goes
        s.TapHouse(Cy);
        Assert.True(Active(cy.house.voteUI!.voteButton!.Node));
        s.TapUi(cy.house.voteUI.voteButton.Node);
        // The tap on the house sent nothing by itself; the single message comes from the button.
        Assert.Equal("cy", (string?)Assert.Single(s.SentOf(MessageType.Vote))["user"]!["id"]);

        // Two voters for Cy make 2. Ada's vote is the client's own, so it also highlights the
        // house and offers to cancel.
        s.Batch(Env(MessageType.Vote, new Vote.In { voter = Ada, voted = Cy }), Env(MessageType.Vote, new Vote.In { voter = Bo, voted = Cy }));
        Assert.Equal("2", cy.house.voteUI.votecount!.Value);
        Assert.Same(cy.house, HighligtManager.Instance.singleHighlighted);
        Assert.True(Active(cy.house.voteUI.cancelButton!.Node));

        // Moved: Cy drops, Di rises; the same vote again withdraws.
        s.Batch(Env(MessageType.Vote, new Vote.In { voter = Ada, voted = Di }));
        // Ada had voted for Cy, so her vote for Di is a move: Cy goes from 2 to 1 and Di from 0 to
        // 1, with no separate message taking the old vote back.
        Assert.Equal("1", cy.house.voteUI.votecount.Value);
        Assert.Equal("1", di.house.voteUI!.votecount!.Value);
        // Repeating a vote for the same player takes it back, so Di goes from 1 to 0.
        s.Batch(Env(MessageType.Vote, new Vote.In { voter = Ada, voted = Di }));
        Assert.Equal("0", di.house.voteUI.votecount.Value);
        // A vote from someone not in the match changes nothing.
        s.Batch(Env(MessageType.Vote, new Vote.In { voter = new Member("zz", "Zed", null, null, User.Platform.Google), voted = Di }));
        Assert.Equal("0", di.house.voteUI.votecount.Value);

        // Skipping sends a vote for nobody and shows on the skip button.
        s.Later();
        s.Game.skipbutton!.Skip();
        // A skip is an ordinary vote message whose user is JSON null.
        Assert.Equal(JTokenType.Null, s.SentOf(MessageType.Vote)[^1]["user"]!.Type);
        s.Batch(Env(MessageType.Vote, new Vote.In { voter = Ada, voted = null }));
        // Only Ada's skip is counted, since her earlier vote had already been withdrawn.
        Assert.Equal("1", s.Game.skipbutton.count!.Value);
        Assert.Same(s.Game.skipbutton, HighligtManager.Instance.singleHighlighted);

        // The result closes the vote: no buttons, counts hidden.
        s.Batch(Env(MessageType.VoteResult, new Vote.Result { voted = null }));
        Assert.False(Active(s.Game.skipbutton.Node));
        Assert.False(cy.house.voteUI.Enabled);
    }

    [Fact]
    public void The_vote_notice_lets_taps_through_to_the_houses()
    {
        using var s = new MatchSetup();
        s.Run(8);
        s.Batch(StateOf(State.DayVoting));
        // Short enough for the notice to be still on screen, which the test depends on.
        s.Run(0.5);
        var notice = Assert.Single(s.World.ActiveScene.Root.GetComponentsInChildren<Notification>()).Node;
        var rt = notice.GetComponent<RectTransform>()!;
        // The rectangle is in canvas units and the raycast wants screen units, hence the
        // conversion.
        var centre = rt.Canvas!.CanvasToScreen(rt.VisualRect.Center);
        // Climbs from the node that was hit to the root, so hitting a text or image inside the
        // notice fails as well. Hitting nothing passes.
        for (var hit = EventSystem.Of(s.World).Raycast(centre).Node; hit != null; hit = hit.Parent)
            Assert.False(hit == notice, "the notice takes the pointer");
        // While it shows, a house can be voted for.
        var cy = s.Player(Cy);
        s.TapHouse(Cy);
        Assert.True(Active(cy.house.voteUI!.voteButton!.Node));
    }

    [Fact]
    public void Every_house_panel_of_the_Sorcerer_stays_on_screen()
    {
        using var s = new MatchSetup(RoleType.Sorcerer);
        s.Run(8);
        s.Batch(StateOf(State.NightTransition), StateOf(State.NightTargetSelect));
        // The four houses other than Ada's own, which is no target.
        foreach (var m in new[] { Bo, Cy, Di, Ed })
        {
            s.Later();
            s.TapHouse(m);
            var holder = PanelButtons(s.Player(m))!;
            Assert.True(Active(holder), $"no panel over {m.username}'s house");
            // Lets the opened panel take its place before its rectangle is read.
            s.Run(0.1);
            var rt = holder.GetComponent<RectTransform>()!;
            // Panel and screen are both measured in canvas units, so their edges can be compared
            // directly.
            var screen = rt.Canvas!.CanvasRect;
            var r = rt.VisualRect;
            Assert.True(r.X >= screen.X && r.Y >= screen.Y && r.Right <= screen.Right && r.Bottom <= screen.Bottom,
                $"the panel over {m.username}'s house leaves the screen: {r} in {screen}");
            s.Tap(new Vector2(2, s.World.Screen.Height - 2)); // away: the panel closes
        }
    }

    [Fact]
    public void A_death_is_staged_from_the_queue_and_the_ready_waits_for_it()
    {
        using var s = new MatchSetup();
        Assert.True(s.RunUntil(() => s.SentOf(MessageType.ReadyPing).Count == 1, 20));
        var bo = s.Player(Bo);
        s.Batch(StateOf(State.DayTransition), Env(MessageType.Die, new Die { reason = DeathReason.Kill, user = Bo, role = RoleType.Blamer, roleclass = RoleClass.impostor }));
        // Moved to the dead at once, staged only in the showing phase.
        Assert.Contains(bo, s.Game.deadplayers);
        // The player changes lists when the message arrives, before anything is shown, so code
        // that walks players no longer meets the dead.
        Assert.DoesNotContain(bo, s.Game.players);
        Assert.False(s.Game.EventPlaying);

        // Opens the showing phase, which starts the queued death.
        s.Batch(StateOf(State.DayAnimation));
        Assert.True(s.Game.EventPlaying);
        // Still only the ready from the opening: the next is held back while the event plays.
        Assert.Single(s.SentOf(MessageType.ReadyPing));
        Assert.True(s.RunUntil(() => !s.Game.EventPlaying, 40), "the death was never played out");
        // The second ready follows the end of the staging, telling the server that this client has
        // finished showing.
        Assert.Equal(2, s.SentOf(MessageType.ReadyPing).Count);
        Assert.Single(s.Game.gameActionLogDisplayer!.entries);
        Assert.True(s.F.Logged("role announced: Blamer"));

        // A death of someone not in the match is logged and skipped; the batch still completes.
        s.Batch(Env(MessageType.Die, new Die { reason = DeathReason.Kill, user = new Member("zz", "Zed", null, null, User.Platform.Google) }), Env((MessageType)42, new JObject()));
        // Neither the unknown victim nor the unknown message type 42 leaves anything in the queue.
        Assert.Equal(0, s.Game.ActionLegth);
        Assert.True(s.F.Logged("Undefined message type recieved!"));
        // Both are logged without counting as errors.
        Assert.Empty(s.F.Errors);
    }

    [Fact]
    public void A_stolen_role_is_taken_and_told_in_one_sentence()
    {
        using var s = new MatchSetup(RoleType.Stealer, RoleClass.netural);
        s.Run(8);
        var steal = new Base { type = RoleType.Stealer, data = Newtonsoft.Json.Linq.JToken.FromObject(new Stealer.RoleData
        {
            casteruser = Ada, targetuser = Bo, roleType = RoleType.Doctor, roleClass = RoleClass.innocent, selfuseable = false, remained = 1,
        }) };
        // All three messages arrive in one batch: the steal is received in the selection phase and
        // played once the action phase opens.
        s.Batch(StateOf(State.NightTargetSelect), Env(MessageType.RoleApplyData, steal), StateOf(State.NightActionShow));
        Assert.True(s.RunUntil(() => !s.Game.EventPlaying, 60), "the steal was never played out");
        // The client's own stored role changes with the steal, so later phases treat Ada as a
        // Doctor.
        Assert.Equal(RoleType.Doctor, LobbyManager.startData!.role);
        // Single fails if two notices mention the new role, which is the point of the test: one
        // sentence tells it.
        var told = s.World.ActiveScene.Root.GetComponentsInChildren<Notification>().Select(n => n.mainMessage!.Value).Single(t => t.Contains("Doctor"));
        // The role's name is wrapped in a colour tag, and the wording ties this check to the
        // English text.
        Assert.StartsWith("Your role is <color=", told);
    }

    [Fact]
    public void A_hidden_killer_is_staged_by_a_fake_figure_that_goes_afterwards()
    {
        using var s = new MatchSetup();
        s.Run(8);
        // The caster is null and the role type Unknown, so iskilldata is all that marks this as a
        // kill.
        var kill = new Base { type = RoleType.Unknown, iskilldata = true, data = Newtonsoft.Json.Linq.JToken.FromObject(new { caster = (object?)null, target = new { id = "di", username = "Di", avatarurl = (string?)null, region = "eu", platform = 1 } }) };
        s.Batch(StateOf(State.NightTargetSelect), Env(MessageType.RoleApplyData, kill), StateOf(State.NightActionShow));
        Assert.True(s.Game.EventPlaying);
        int figures() => s.World.ActiveScene.Root.FindInDescendants("Village")!.Children.Count(c => c.Name == "FakeVillager" && !c.IsDestroyPending);
        Assert.Equal(1, figures());
        Assert.True(s.RunUntil(() => !s.Game.EventPlaying, 60), "the kill was never played out");
        s.F.Host.Step();
        Assert.Equal(0, figures());
        // The kill is still written to the action log, although nobody is named as the killer.
        Assert.Single(s.Game.gameActionLogDisplayer!.entries);
    }

    [Fact]
    public void The_night_darkens_the_village_and_the_day_brings_the_light_back()
    {
        using var s = new MatchSetup();
        var clock = s.Game.clock!;
        Assert.Equal(1f, clock.Intensity);
        // The light fades over seconds.
        s.Batch(StateOf(State.NightTransition));
        s.Run(6);
        // Compared to three decimals, since a fade need not end on the exact value.
        Assert.Equal(clock.nightLight, clock.Intensity, 3);
        s.Batch(StateOf(State.DayTransition));
        s.Run(0.5);
        // Half a second into the fade the light must lie strictly between night and day; the
        // margin of 0.01 rules out both a jump and a fade that has not begun.
        Assert.InRange(clock.Intensity, clock.nightLight + 0.01f, clock.dayLight - 0.01f);
        s.Batch(StateOf(State.DayDiscuss));
        s.Run(6);
        Assert.Equal(clock.dayLight, clock.Intensity, 3);
    }

    [Fact]
    public void An_icon_held_under_the_pointer_shows_its_details_and_the_wait_is_shared()
    {
        using var s = new MatchSetup();
        s.Run(8);
        var panel = IconDisplayer.Instance!.displayPanel!;
        var row = s.Game.rolesDisplayer!;
        LobbyManager.Lobby.SavedData.Clear();
        // One class with two roles gives two icons in the order of the list: Doctor first, Blocker
        // second.
        row.DisplayRoles(new() { [RoleClass.innocent] = new() { new LobbyRoleData { type = RoleType.Doctor, count = 1 }, new LobbyRoleData { type = RoleType.Blocker, count = 1 } } });
        s.F.Host.Step();
        var doctor = row.icons[0].GetComponent<RectTransform>()!;
        var blocker = row.icons[1].GetComponent<RectTransform>()!;
        // Centre of an icon in screen units, where the pointer is placed.
        Vector2 At(RectTransform r) => r.Canvas!.CanvasToScreen(r.VisualRect.Center);

        s.World.Input.SetPointer(At(doctor));
        s.Run(0.15);
        Assert.False(panel.Node.ActiveSelf);
        // Leaving the first icon resets the shared wait: the second one waits its whole time.
        s.World.Input.SetPointer(At(blocker));
        // The pointer has now rested on icons for 0.30 in all, but only 0.15 on this one, and the
        // panel stays closed.
        s.Run(0.15);
        Assert.False(panel.Node.ActiveSelf);
        // Brings the second icon to 0.15 + 0.25 = 0.40 by itself, which is enough to open the
        // panel.
        s.Run(0.25);
        Assert.True(panel.Node.ActiveSelf);
        // The panel describes the icon under the pointer, not the one where the hovering began.
        Assert.Equal(LocalizationManager.GetLocalizedText("blocker"), panel.roleName!.Value);
        Assert.Equal(LocalizationManager.GetLocalizedText("blocker_description"), panel.description!.Value);

        // A point away from both icons; the panel closes within two frames, without a wait of its
        // own.
        s.World.Input.SetPointer(new Vector2(900, 700));
        s.F.Host.Step(2);
        Assert.False(panel.Node.ActiveSelf);
    }
}
