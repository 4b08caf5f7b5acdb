using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Tutorial;

public class HowToPlaySceneTests
{
    private static bool Active(Node? node) => node is { ActiveInHierarchy: true };

    [Fact]
    public void The_whole_tutorial_is_played_by_its_inputs_and_ends_on_the_three_rows_then_the_menu()
    {
        using var s = new TutorialSetup();
        var m = s.Manager;
        // Seen from the very start; the cast stands, the local player is the Doctor.
        Assert.True(UserData.Get("howtoplayshowed", false));
        Assert.Equal(new[] { "House0", "House1", "House2" }, m.players.Select(p => p.house.Node.Name));
        Assert.Same(m.players[0], m.currentPlayer);
        Assert.Equal(RoleType.Doctor, LobbyManager.startData!.role);

        // 3: the announcement's tip waits for the skip input, and the announcer goes on with it.
        s.UntilStep(3);
        Assert.NotNull(s.Tip);
        s.Run(1);
        Assert.Equal(3, s.Step);
        s.Press(Key.Space);
        s.UntilStep(5, 5);
        Assert.NotNull(s.Tip);
        s.Run(0.5);
        s.Press(Key.Return);

        // 8: a tap elsewhere and other input do not end the step; the Doctor's action on house 1 does.
        s.UntilStep(8, 10);
        Assert.Equal(State.NightTargetSelect, HowToPlayManager.state);
        Assert.False(m.players[0].house.roleUI!.Enabled);
        s.Press(Key.Space);
        s.TapHouse(2);
        Assert.Equal(8, s.Step);
        s.TapHouse(1);
        var buttons = m.players[1].house.roleUI!.roleUseDisplayer!.roleButtonHolder!;
        Assert.True(Active(buttons));
        s.TapUi(buttons.Children.First(c => c.ActiveSelf));
        s.UntilStep(9, 1);
        Assert.Equal(State.NightActionShow, HowToPlayManager.state);

        // 9 to 12: the clock, the heal, the log entry and its tip.
        s.UntilStep(12, 30);
        Assert.Single(m.gameActionLogDisplayer!.logs);
        s.Run(0.5);
        s.Press(Key.Space);

        // 16: only a vote for house 2 goes on; player 1 has voted for it already.
        s.UntilStep(16, 30);
        Assert.Equal(1, m.players[2].house.voteUI!.VoteCount);
        s.TapHouse(1);
        Assert.Equal(16, s.Step);
        s.TapHouse(2);
        var vote = m.players[2].house.voteUI!.voteButton!.Node;
        Assert.True(Active(vote));
        s.TapUi(vote);
        s.UntilStep(18, 3);

        // 18 to 20: the hanging, the death entry, the end panel with the cast in order.
        Assert.True(s.RunUntil(() => m.queue.Finished, 40), $"the end never came (at step {s.Step})");
        Assert.True(s.RunUntil(() => m.endPanel!.Complete, 10));
        Assert.Equal(new[] { "Brindle", "Marrow", "Quillon" }, m.endPanel!.cards.Select(c => c.Username));
        Assert.True(m.endPanel.Win);
        Assert.Equal(2, m.gameActionLogDisplayer!.logs.Count);
        Assert.True(m.queue.Finished);
        Assert.Equal(Enumerable.Range(1, 20), m.queue.Ended);

        s.TapUi(s.World.ActiveScene.Root.FindInDescendants("EndLeave")!);
        Assert.True(s.RunUntil(() => s.World.ActiveScene.Name == SceneNames.Menu && SceneManager.State == SceneChangeState.Idle, 5));
        Assert.Empty(s.F.Errors);
    }
}

public class HowToPlayLeavingTests
{
    // Every static event of the client that holds a handler of an object already destroyed.
    private static List<string> DeadListeners()
    {
        var dead = new List<string>();
        foreach (var type in typeof(ClientState).Assembly.GetTypes().Where(t => !t.ContainsGenericParameters))
            foreach (var e in type.GetEvents(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly))
            {
                var field = type.GetField(e.Name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);
                if (field?.GetValue(null) is not Delegate d) continue;
                foreach (var h in d.GetInvocationList())
                    if (h.Target is Component { IsAlive: false } c) dead.Add($"{type.Name}.{e.Name} -> {c.GetType().Name}.{h.Method.Name}");
            }
        return dead;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(16)]
    public void Leaving_mid_step_opens_the_menu_and_leaves_nothing_of_the_tutorial_running(int step)
    {
        using var s = new TutorialSetup();
        var m = s.Manager;
        if (step > 3)
        {
            s.UntilStep(3);
            s.Run(0.5);
            s.Press(Key.Space);
            s.UntilStep(5, 5);
            s.Run(0.5);
            s.Press(Key.Space);
            s.UntilStep(8, 10);
            s.TapHouse(1);
            s.TapUi(m.players[1].house.roleUI!.roleUseDisplayer!.roleButtonHolder!.Children.First(c => c.ActiveSelf));
        }
        if (step > 12)
        {
            s.UntilStep(12, 30);
            s.Run(0.5);
            s.Press(Key.Space);
        }
        s.UntilStep(step, 40);
        s.Run(0.3);
        var leave = s.World.ActiveScene.Root.FindInDescendants("LeaveTutorial")!;
        s.TapUi(leave);
        // The click on the way out is not a skip.
        Assert.Equal(step, s.Step);
        Assert.True(s.RunUntil(() => s.World.ActiveScene.Name == SceneNames.Menu && SceneManager.State == SceneChangeState.Idle, 5));
        Assert.False(m.IsAlive);
        Assert.Null(HowToPlayManager.Instance);
        Assert.True(UserData.Get("howtoplayshowed", false));
        Assert.Null(UIHelper.instance!.screenTip!.currentTip is { IsAlive: true } t ? t : null);

        s.Run(3);
        Assert.Empty(DeadListeners());
        Assert.Equal(step, m.queue.Current);
        var sfx = AudioManager.GetPlayer(AudioManager.AudioType.SFX);
        Assert.False(sfx?.IsPlaying ?? false);
        Assert.Null(LobbyManager.startData);
        Assert.Empty(s.F.Errors);
    }

    [Fact]
    public void Nothing_goes_to_a_server_and_the_server_texts_wait_for_the_menu()
    {
        using var s = new TutorialSetup();
        Assert.False(ConnectionManager.Instance?.IsConnected ?? false);
        Assert.False(GameServerConnection.IsConnected);
        // The server's welcome arrives during the tutorial: it is shown once the menu is open.
        Notices.ShowInfo("Welcome", "game_ok", 0);
        s.Run(1);
        Assert.Null(s.World.ActiveScene.Root.FindInDescendants("InfoNotification"));
        s.Manager.LeaveGame();
        Assert.True(s.RunUntil(() => s.World.ActiveScene.Name == SceneNames.Menu && SceneManager.State == SceneChangeState.Idle, 5));
        s.Run(0.5);
        Assert.True(s.World.ActiveScene.Root.FindInDescendants("InfoNotification") != null, "the held welcome was not shown in the menu");
    }
}
