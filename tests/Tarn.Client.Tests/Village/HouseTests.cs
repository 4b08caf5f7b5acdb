/*
 * Covers houses, tapping, highlights and the clip tables behind the village's animations. House
 * tests start a clip through the animation controller, register waiters with
 * InformWhenAnimationEnded before the clip starts, and run the host until the clip's end releases
 * them. Input tests go from a world point through camera and pointer to a house or a ghost.
 * Highlight tests drive a fresh manager with a recording probe, and the clip test reads the
 * controllers' data without running a world. The parts depend on one another: a waiter is only
 * released on time if its clip carries an end event.
 */
using MessageStructures.Game;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;
using HouseClips = Tarn.Client.House.HouseAnimationController;

namespace Tarn.Client.Tests.Village;

public class HouseTests
{
    [Fact]
    public void A_clip_started_over_a_playing_one_releases_the_earlier_waiter_first_and_one_end_releases_one_waiter()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 2);
        var house = v[1].house;
        var c = house.animationcontroller;
        var released = new List<string>();
        // The waiter is registered before its clip is started, so that it belongs to that clip and
        // not to a later one.
        c.InformWhenAnimationEnded(() => released.Add("heal"));
        c.HealHouse();
        Assert.True(c.isPlaying);
        c.InformWhenAnimationEnded(() => released.Add("door"));
        house.OpenDoor();
        // No time has passed since OpenDoor, so the heal waiter was released by the door clip
        // replacing its clip. The door waiter, though already registered, must stay until its own
        // clip ends; releasing both here would let a performance run ahead of the door.
        Assert.Equal(new[] { "heal" }, released);
        // The door counts as open as soon as its clip starts, not when it ends.
        Assert.True(house.isDoorOpen);
        Assert.True(f.Host.RunUntil(() => released.Count == 2, 3));
        Assert.Equal("door", released[1]);
        Assert.False(c.isPlaying);

        // An end with nobody waiting only stops counting the clip as playing.
        c.isPlaying = true;
        c.AnimaitonEnded();
        Assert.False(c.isPlaying);
    }

    /// <summary>
    /// A clip name that does not exist will never reach an end, so the waiter has to be let go
    /// inside the call; otherwise whoever waits on it would hang.
    /// </summary>
    [Fact]
    public void A_clip_the_house_cannot_play_releases_its_waiter_at_once()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 2);
        var c = v[1].house.animationcontroller;
        bool released = false;
        c.InformWhenAnimationEnded(() => released = true);
        c.ChangeAnimation("no-such-clip", 0);
        Assert.True(released);
    }

    [Fact]
    public void The_same_clip_asked_for_again_after_it_ended_plays_and_reports_again()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 2);
        var c = v[1].house.animationcontroller;
        int ends = 0;
        // Round 0 waits for a count of 1 and round 1 for 2, so a replay that is ignored because
        // the animator already sits in that state shows up as a timeout naming the round.
        for (int round = 0; round < 2; round++)
        {
            c.InformWhenAnimationEnded(() => ends++);
            c.TrapHouse();
            Assert.True(f.Host.RunUntil(() => ends == round + 1, 3), "round " + round);
        }
    }

    [Fact]
    public void At_dawn_trapped_houses_spring_their_trap_and_painted_houses_fade_while_others_stay_as_they_are()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 3);
        var trapped = v[0].house;
        var painted = v[1].house;
        var plain = v[2].house;
        trapped.animationcontroller.TrapHouse();
        painted.animationcontroller.TracePaint();
        // Lets the trap and paint clips play first, so that dawn has marks to remove.
        f.Host.RunFor(1);
        // The controllers are told of the change directly, including the plain house, which must
        // not react.
        foreach (var p in v.Village.Players) p.house.animationcontroller.OnStateChanged(State.DayTransition);
        f.Host.Step();
        // The trap is on animator layer 2 and the paint on layer 7; the plain house has to be in
        // the empty state on both.
        Assert.Equal(HouseClips.removetrap, trapped.animator!.GetCurrentState(2).Name);
        Assert.Equal(HouseClips.tracepaintfade, painted.animator!.GetCurrentState(7).Name);
        Assert.Equal(VillageClips.None, plain.animator!.GetCurrentState(2).Name);
        Assert.Equal(VillageClips.None, plain.animator.GetCurrentState(7).Name);
        Assert.False(plain.animationcontroller.isPlaying);
        f.Host.RunFor(2);
        Assert.False(trapped.Node.Find("Marks/Trap")!.ActiveSelf);
        Assert.False(painted.Node.Find("Marks/Paint")!.ActiveSelf);
    }

    /// <summary>
    /// A difference in class or in type alone is enough to show the second mark; only when both
    /// match is it hidden.
    /// </summary>
    [Theory]
    [InlineData(RoleClass.innocent, RoleType.Doctor, false)]
    [InlineData(RoleClass.impostor, RoleType.Doctor, true)]
    [InlineData(RoleClass.innocent, RoleType.Snitch, true)]
    public void A_public_role_mark_shows_only_when_the_public_role_differs(RoleClass publicClass, RoleType publicType, bool two)
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 2);
        var house = v[1].house;
        house.DisplayRole(RoleClass.innocent, RoleType.Doctor, publicClass, publicType, null);
        Assert.True(house.userRole!.Node.ActiveSelf);
        // No use count is passed, so the counter must be hidden; a mark without a counter object
        // counts as hidden too.
        Assert.False(house.userRole.UseCountObject?.ActiveSelf ?? false);
        Assert.Equal(two, house.publicrole!.Node.ActiveSelf);
        // The icon follows the role type, so in the impostor case it is still the Doctor's even
        // though the class differs.
        if (two) Assert.Equal(IconSprites.Role(publicType), house.publicrole.spriteRenderer!.Sprite);
    }

    [Fact]
    public void The_inside_indicator_wears_the_owner_colour_and_fades_with_the_match_state()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 3);
        var indicator = v[2].house.insideIndicator!;
        Assert.Equal(LobbyColorSetting.Instance.GetColor(LobbyColor.Purple), indicator.color);
        // Both steps are needed: the field holds the current state, and raising the event is what
        // tells listeners about it.
        GameController.state = State.NightActionShow; GameController.RaiseStateChanged(State.NightActionShow);
        f.Host.RunFor(2);
        // The last argument is the number of decimals compared, so a fade may finish a hair off
        // its goal.
        Assert.Equal(0, indicator.color.A, 3);
        GameController.state = State.DayDiscuss; GameController.RaiseStateChanged(State.DayDiscuss);
        f.Host.RunFor(2);
        Assert.Equal(0, indicator.color.A, 3);
        GameController.state = State.NightTargetSelect; GameController.RaiseStateChanged(State.NightTargetSelect);
        f.Host.RunFor(2);
        Assert.Equal(1, indicator.color.A, 3);
        Assert.Contains(f.Log, l => l.Contains("House Changing state=> Process Stat Change"));
    }

    [Fact]
    public void Tapping_a_house_opens_its_current_control_and_the_pointer_leaving_closes_the_vote_button()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 2);
        var p = v[1];
        p.VotingStarted(new VotingSettings { EnableVoteUI = true });
        // A tap acts on whichever control actionUI points to, so starting the vote has to switch
        // it to the vote control first.
        Assert.Same(p.house.voteUI, p.house.actionUI);
        p.house.OnPointerUp(new PointerEventData());
        var button = p.house.voteUI!.voteButton!.Node;
        Assert.True(button.ActiveSelf);
        p.house.OnPointerExit(new PointerEventData());
        Assert.False(button.ActiveSelf);

        // Once voting has ended the same tap must open nothing, until SetActionUse makes the role
        // control the current one.
        p.VotingEnded();
        p.house.OnPointerUp(new PointerEventData());
        Assert.False(button.ActiveSelf);
        p.SetActionUse(true);
        Assert.Same(p.house.roleUI, p.house.actionUI);
        Assert.True(p.house.roleUI!.Enabled);
        // The cast reads the flag kept by Component, separate from any Enabled that the control's
        // own type declares.
        Assert.True(((Component)p.house.voteUI).Enabled, "the component itself stays enabled");
    }
}

public class VillageInputTests
{
    /// <summary>
    /// Converts the world point to pixels, then moves, presses and releases in separate host steps.
    /// Setting and clearing the button within one step would leave no press to notice.
    /// </summary>
    private static void Tap(ClientFixture f, Camera camera, System.Numerics.Vector2 world)
    {
        var pixel = camera.WorldToScreen(world, f.World.Screen.Width, f.World.Screen.Height);
        f.World.Input.SetPointer(pixel);
        f.Host.Step();
        f.World.Input.SetButton(PointerButton.Left, true);
        f.Host.Step();
        f.World.Input.SetButton(PointerButton.Left, false);
        f.Host.Step();
    }

    [Fact]
    public void A_tap_on_a_house_opens_its_vote_button_while_voting()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 5);
        var p = v[2];
        p.VotingStarted(new VotingSettings { EnableVoteUI = true });
        Tap(f, v.Camera!, p.house.Node.Position + new System.Numerics.Vector2(0, 0.6f));
        Assert.True(p.house.voteUI!.voteButton!.Node.ActiveSelf);
        Assert.False(v[1].house.voteUI!.voteButton!.Node.ActiveSelf);
    }

    [Fact]
    public void A_ghost_walks_where_the_village_is_tapped_and_a_living_figure_does_not()
    {
        using var f = new ClientFixture();
        var v = new VillageSetup(f, players: 3);
        // This ghost is a loose figure under the village root, not the body of a seated player,
        // and SetAsDead is what makes it answer to taps.
        var ghost = VillageTemplates.Villager.Instantiate<Character>(v.Village.Root);
        ghost.Node.Position = new System.Numerics.Vector2(0, -2.6f);
        ghost.SetAsDead();
        var living = v[1].character;
        var before = living.Node.Position;
        var goal = new System.Numerics.Vector2(4.5f, -3.2f);
        Tap(f, v.Camera!, goal);
        // Standing still is also true before a walk begins, so being within 0.05 of the goal is
        // required as well.
        Assert.True(f.Host.RunUntil(() => !ghost.IsMoving && System.Numerics.Vector2.Distance(ghost.Node.Position, goal) < 0.05f, 10));
        Assert.Equal(before, living.Node.Position);
    }
}

public class HighlightTests
{
    /// <summary>
    /// Stands in for a house and remembers only the last look it was given, which lets the test
    /// tell a registered item from one that is drawn as highlighted.
    /// </summary>
    private sealed class Probe : IHighlightable
    {
        public string Look = "default";
        public void SetMaterial(HighlightMaterial material) => Look = material.Kind.ToString();
        public void SetDefaultMaterial() => Look = "default";
    }

    [Fact]
    public void Single_and_ordinary_highlights_follow_the_registry_rules()
    {
        var m = new HighligtManager();
        var a = new Probe();
        var b = new Probe();
        // Null must be accepted without an exception.
        m.Highlight(null);
        m.HighlightSingle(a);
        Assert.Equal("SingleOutline", a.Look);
        // An ordinary highlight on the single item demotes it: it gets the outline and the single
        // place becomes empty.
        m.Highlight(a);
        Assert.Equal("Outline", a.Look);
        Assert.Null(m.singleHighlighted);

        m.HighlightSingle(a);
        // Here a was registered by the earlier Highlight call. Losing the single place to b sets
        // its look to default, yet it stays in the list, so look and registration can differ.
        m.HighlightSingle(b);
        Assert.Equal("default", a.Look);
        Assert.Contains(a, m.highlighteds);
        Assert.Same(b, m.singleHighlighted);

        m.Highlight(b);
        // Highlighting b twice must register it once, giving a count of 2 for a and b.
        m.Highlight(b);
        Assert.Equal(2, m.highlighteds.Count);
        m.LowLight(b);
        Assert.Equal("default", b.Look);
        Assert.DoesNotContain(b, m.highlighteds);

        m.outlineColor = Color.Red;
        m.thickness = 5;
        m.Highlight(a);
        Assert.Equal(Color.Red, m.outlineMaterial.GetColor(m.colorPropertyName, Color.White));
        Assert.Equal(5, m.outlineMaterial.GetFloat(m.thicknessPropertyName));
        // Reset only empties the registry and does not touch the items, so a still wears the
        // outline from the Highlight call above.
        m.Reset();
        Assert.Empty(m.highlighteds);
        Assert.Equal("Outline", a.Look);
    }
}

public class VillageClipTests
{
    [Fact]
    public void Every_house_clip_is_on_its_layer_and_reports_its_end_and_every_figure_clip_reports_its_end()
    {
        foreach (var controller in new[] { VillageClips.HouseController, VillageClips.FakeHouseController })
        {
            // The table pairs a clip with its layer, and both house controllers have to honour it,
            // since a clip on the wrong layer would not be found when played.
            foreach (var (clip, layer) in House.HouseAnimationController.Clips)
            {
                var state = controller.Layers[layer].GetState(clip);
                Assert.True(state?.Clip != null, $"{controller.Name}: no clip '{clip}' on layer {layer}");
                // The end event must sit at the clip's full length, within 0.0001; an earlier one
                // alone would report the end while the clip is still showing.
                Assert.Contains(state!.Clip!.Events, e => e.FunctionName == VillageClips.HouseEnd && Math.Abs(e.Time - state.Clip.Length) < 1e-4);
            }
        }
        var figure = VillageClips.CharacterController;
        foreach (var clip in Character.CharacterAnimationController.Clips)
        {
            var state = figure.Layers[0].GetState(clip);
            Assert.True(state?.Clip != null, $"no figure clip '{clip}'");
            Assert.Contains(state!.Clip!.Events, e => e.FunctionName == VillageClips.CharacterEnd && Math.Abs(e.Time - state.Clip.Length) < 1e-4);
            // Every clip sets the face, so a blink the idle clip was showing is not held through it.
            Assert.Contains(state.Clip.Curves, c => c.Path == "Figure/Body/Face" && c.Property == "sprite" && c.Strings!.Keys[0].Time == 0);
        }
        // The loop above is satisfied by one end event, so the two that the blame clip carries are
        // counted separately.
        Assert.Equal(2, figure.Layers[0].GetState(Character.CharacterAnimationController.blametext)!.Clip!.Events.Count(e => e.FunctionName == VillageClips.CharacterEnd));
        // This name is an animator parameter rather than a clip, so the loop over Clips does not
        // vouch for it.
        Assert.NotNull(figure.Parameters.FirstOrDefault(p => p.Name == Character.CharacterAnimationController.movingtext));
    }
}
