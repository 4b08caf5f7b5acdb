using MessageStructures;
using MessageStructures.Game;
using Tarn.Bots;
using Tarn.Client.Tests.Online;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;
using Tarn.Server;
using Key = Tarn.Client.GameLobby.LobbyDataKey;

namespace Tarn.Client.Tests.Matches;

/// <summary>A headless client that loses its match, by a dropped connection or a restart of the game, and goes back into its seat.</summary>
public class MatchReturnTests
{
    // Nights of 4.8 s (the longest night setting), short days: the way back fits inside the night it left.
    private static LocalServerOptions Options(int seed) => new() { Port = 0, MatchTimeScale = 0.12, MatchSeed = seed, BotSeed = seed };

    /// <summary>The client's lobby with bots and a watcher of our own, started; answers the watcher.</summary>
    private static async Task<BotPlayer> StartMatchAsync(OnlineSetup s, int seed, int votingDuration = 0)
    {
        UserData.Set(UserDataConstants.howtoplayshowed, true);
        s.Boot("Ada");
        var room = GameLobbyUI.Instance!;
        Assert.True(s.Driver.CreateLobby(new Lobby<User>.Settings { name = "Back " + seed, size = 8 }), "lobby not created");
        s.Until(() => room.userController!.Row(User.current!.member)?.ready == true, "the own row ready");
        var watcher = new BotPlayer(new BotOptions { Server = s.Base, Name = "Watcher", Seed = seed, JoinMatches = true, PlayMatches = true });
        await watcher.SignInAsync();
        Assert.True(await watcher.JoinLobbyAsync(LobbyManager.Lobby.ID!), "the watcher did not join");
        s.Settle(0.4);
        LobbyManager.SendMessage("/addbot 3");
        List<LobbyUserReady> Ready() => LobbyManager.Lobby.GetData<List<LobbyUserReady>>(Key.readyStates) ?? new();
        s.Until(() => Ready().Count == 5 && Ready().All(r => r.ready), "the seats filled and ready", 20);
        LobbyManager.SaveData(Key.roles, new Dictionary<string, List<LobbyRoleData>>
        {
            ["innocent"] = new() { new LobbyRoleData { type = RoleType.Doctor, count = 2 }, new LobbyRoleData { type = RoleType.Invest, count = 1 }, new LobbyRoleData { type = RoleType.LookOut, count = 1 } },
            ["impostor"] = new() { new LobbyRoleData { type = RoleType.Cleaner, count = 1 } },
        });
        LobbyManager.SaveData(Key.roleuseduration, 5);
        LobbyManager.SaveData(Key.votingduration, votingDuration);
        s.Settle(0.6);
        room.StartGame();
        s.Until(() => s.Driver.ActiveScene == SceneNames.Game && SceneManager.State == SceneChangeState.Idle && GameController.Instance != null, "the match scene", 20);
        return watcher;
    }

    private static List<string?> Living(GameController game) => game.players.Select(p => p.member!.id).OrderBy(i => i).ToList();

    private static List<string?> LivingAsTold(BotPlayer watcher, GameController game) =>
        game.players.Concat(game.deadplayers).Select(p => p.member!.id)
            .Except(watcher.Messages.Where(m => m.Event == CommKeys.game && m.Type == (int)MessageType.Die).Select(m => m.Read<Die>()!.user!.id))
            .OrderBy(i => i).ToList();

    private static bool BackInTheMatch(OnlineSetup s, GameController left) =>
        GameController.Instance is { } back && back != left && s.Driver.ActiveScene == SceneNames.Game && SceneManager.State == SceneChangeState.Idle
        && back.CaughtUpBatches > 0;

    [Fact]
    public async Task A_client_that_loses_its_match_at_night_goes_back_by_itself_with_the_same_state_and_plays_to_the_end()
    {
        using var f = new ClientFixture();
        await using var s = await OnlineSetup.StartAsync(f, Options(41));
        await using var watcher = await StartMatchAsync(s, 41);
        var game = GameController.Instance!;
        s.Until(() => GameController.state == State.NightTargetSelect && !game.EventPlaying, "the first night", 40);
        var me = User.current!.member;
        var role = LobbyManager.startData!.role;
        var living = Living(game);
        var log = game.gameActionLogDisplayer!.entries.Select(e => e.type).ToList();
        var chat = (game.chat!.chatType, game.chat.interactable);
        string? error = null;
        Notices.ShowError = key => error = key;
        string? fullSaved = null;
        GameController.OnFullRecordSaved += path => fullSaved = path;

        Assert.True(s.Server.Matches.DropPlayer(LobbyManager.Lobby.ID!, me));
        s.Until(() => BackInTheMatch(s, game), "back in the match", 20);
        var back = GameController.Instance!;
        // Nobody was told it died, the lost connection showed no box, and the seat is the same.
        Assert.Null(error);
        Assert.DoesNotContain(watcher.Messages, m => m.Event == CommKeys.game && m.Type == (int)MessageType.Die && m.Read<Die>()!.user == me);
        Assert.Equal(me.id, back.currentPlayer!.member!.id);
        Assert.Equal(role, LobbyManager.startData!.role);
        Assert.False(back.CurrentPlayerDied);
        // The phase, the living, the log and the chat are what the client had before it dropped.
        Assert.Equal(State.NightTargetSelect, GameController.state);
        Assert.Equal(living, Living(back));
        Assert.Equal(log, back.gameActionLogDisplayer!.entries.Select(e => e.type).Take(log.Count).ToList());
        Assert.Equal(chat, (back.chat!.chatType, back.chat.interactable));
        // Everyone stands in a house at night; nothing is left to walk.
        Assert.All(back.players, p => Assert.Equal(0, p.PendingSteps));
        Assert.True(back.CatchUpMilliseconds < 2000, $"catch-up took {back.CatchUpMilliseconds} ms");

        // It plays on to the end the server tells everyone.
        s.Until(() => back.Ended, "the end of the match", 120);
        s.Until(() => watcher.MatchEnded, "the watcher's end", 10);
        var told = watcher.Messages.Last(m => m.Event == CommKeys.game && m.Type == (int)MessageType.GameEnd).Read<GameEnd>()!;
        Assert.Equal(told.users!.Select(u => (u.user!.id, u.role)).OrderBy(u => u.id), back.endPanel!.Shown!.users!.Select(u => (u.user!.id, u.role)).OrderBy(u => u.id));
        Assert.Equal(LivingAsTold(watcher, back), Living(back));
        Assert.Null(RunningMatch.Current);

        // The match is saved, and the server's full record joins it: every seat with its role.
        s.Until(() => fullSaved != null, "the full record saved", 15);
        var entry = Assert.Single(ReplayLibrary.List(f.World.Storage));
        var saved = entry.File!;
        Assert.Equal(told.users!.Select(u => (u.user!.id, u.role)), saved.full!.seats.Select(seat => (seat.user!.id, seat.role)));
        Assert.True(f.World.Storage.ReadAllBytes(entry.Path).Length < 200_000);

        // Watched again, at 8x, with everyone's roles shown: it comes to the same end.
        ReplayList.Play(saved);
        s.Until(() => s.Driver.ActiveScene == SceneNames.Replay && SceneManager.State == SceneChangeState.Idle && GameController.Instance is { offline: true }, "the replay", 20);
        var replay = GameController.Instance!;
        var player = f.World.ActiveScene.Root.FindInDescendants("Replay")!.GetComponent<ReplayPlayer>()!;
        player.SetSpeed(ReplayPlayer.Speeds.Length - 1);
        s.Settle(0.3);
        Assert.True(player.ShowEveryone());
        foreach (var seat in saved.full.seats.Where(seat => seat.user != me))
            Assert.Same(IconData.Instance.GetIcon(seat.role), replay.GetPlayerFromAll(seat.user)!.house.userRole?.Icon);
        s.Until(() => replay.endPanel!.Shown != null, "the replay's end", 90);
        Assert.Equal(told.users!.Select(u => (u.user!.id, u.role, u.winned)).OrderBy(u => u.id), replay.endPanel!.Shown!.users!.Select(u => (u.user!.id, u.role, u.winned)).OrderBy(u => u.id));
        Assert.Equal(LivingAsTold(watcher, back), Living(replay));
        Assert.Single(ReplayLibrary.List(f.World.Storage));
        player.Exit();
        s.Until(() => s.Driver.ActiveScene == SceneNames.Menu && MenuScreens.Instance?.Current == ReplayList.ScreenName, "the replay list again", 20);
        Assert.Equal(me.id, User.current!.member.id);
        Assert.Empty(f.Errors);
    }

    private static State Told(BotPlayer watcher) => (State)(int)watcher.Messages
        .Last(m => m.Event == CommKeys.game && m.Type == (int)MessageType.GameStateChange).Data!["state"]!;

    // A seat killed in the night is dead on the server before its death is staged, and a dead
    // seat is not held: the staging here is a day's, while the client is alive.
    [Theory]
    [InlineData("vote")]
    [InlineData("staging")]
    public async Task A_client_dropped_during_a_vote_or_a_staged_day_comes_back_to_what_everyone_sees(string when)
    {
        using var f = new ClientFixture();
        await using var s = await OnlineSetup.StartAsync(f, Options(47));
        // Long days (a hang vote of 6.5 s).
        await using var watcher = await StartMatchAsync(s, 47, votingDuration: 7);
        var game = GameController.Instance!;
        if (when == "vote") s.Until(() => GameController.state == State.DayVoting && !game.CurrentPlayerDied, "the vote", 60);
        else s.Until(() => GameController.state is State.DayAnimation or State.Hang && game.EventPlaying && !game.CurrentPlayerDied, "a day being staged", 90);
        var me = User.current!.member;
        var log = game.gameActionLogDisplayer!.entries.Select(e => e.type).ToList();
        string? refusal = null;
        Notices.ShowInfo = (text, _, _) => refusal = text;

        Assert.True(s.Server.Matches.DropPlayer(LobbyManager.Lobby.ID!, me));
        s.Until(() => BackInTheMatch(s, game) || refusal != null, "back in the match, or told why not", 20);
        if (refusal != null)
        {
            // The vote it left hanged it, or the night it left killed it, before it was back: a dead
            // seat is not held, the way back is refused and said so, and it did not die of its drop.
            s.Until(() => watcher.Messages.Any(m => m.Event == CommKeys.game && m.Type == (int)MessageType.Die && m.Read<Die>()!.user == me), "its death told", 20);
            Assert.Equal(LocalizationManager.GetLocalizedText(nameof(LanguageKeys.rejoin_gone)), refusal);
            Assert.DoesNotContain(watcher.Messages, m => m.Event == CommKeys.game && m.Type == (int)MessageType.Die && m.Read<Die>() is { reason: DeathReason.Disconnect } d && d.user == me);
            Assert.Null(RunningMatch.Current);
            return;
        }
        var back = GameController.Instance!;
        Assert.Equal(me.id, back.currentPlayer!.member!.id);
        // It may be hanged by the vote it left, but it did not die of its drop.
        Assert.DoesNotContain(watcher.Messages, m => m.Event == CommKeys.game && m.Type == (int)MessageType.Die && m.Read<Die>() is { reason: DeathReason.Disconnect } d && d.user == me);
        // Whatever the match has moved on to meanwhile, the client is where everyone is.
        s.Until(() => GameController.state == Told(watcher) && Living(back).SequenceEqual(LivingAsTold(watcher, back)), "the phase and the living everyone sees", 10);
        Assert.Equal(log, back.gameActionLogDisplayer!.entries.Select(e => e.type).Take(log.Count).ToList());
        Assert.Empty(f.Errors);
    }

    [Fact]
    public async Task A_restarted_game_offers_the_match_from_its_user_data_and_goes_back_into_the_seat()
    {
        await using var server = await LocalServer.StartAsync(Options(43));
        BotPlayer watcher;
        Member me;
        RoleType role;
        Dictionary<string, string> files = new();
        using (var f = new ClientFixture())
        {
            var s = OnlineSetup.Attach(f, server);
            watcher = await StartMatchAsync(s, 43);
            var game = GameController.Instance!;
            s.Until(() => GameController.state == State.DayDiscuss || GameController.state == State.NightTargetSelect, "the match under way", 40);
            me = User.current!.member;
            role = LobbyManager.startData!.role;
            Assert.Equal(LobbyManager.Lobby.ID, RunningMatch.Current!.lobbyid);
            // The game dies: both connections go without a word, the data folder stays.
            foreach (var name in new[] { UserData.dataFileName, DesktopAuthenticator.deviceFile })
                files[name] = f.World.Storage.ReadAllText(f.World.Storage.DataPath + name);
            GameServerConnection.Connection?.Disconnect();
            await s.DisposeAsync();
        }
        await using var _ = watcher;

        using var f2 = new ClientFixture();
        foreach (var (name, text) in files)
            f2.World.Storage.WriteAllText(f2.World.Storage.DataPath + name, text);
        await using var s2 = OnlineSetup.Attach(f2, server);
        s2.Boot("Ada");
        Assert.Equal(me.id, User.current!.member.id);
        var offer = f2.World.ActiveScene.Root.FindInDescendants("BackToMatch")!;
        s2.Until(() => offer.ActiveInHierarchy, "the offer in the menu");
        offer.GetComponent<Button>()!.OnClick.Invoke();
        s2.Until(() => GameController.Instance is { CaughtUpBatches: > 0 } && SceneManager.State == SceneChangeState.Idle, "back in the match", 20);
        var back = GameController.Instance!;
        Assert.Equal(me.id, back.currentPlayer!.member!.id);
        Assert.Equal(role, LobbyManager.startData!.role);
        Assert.Equal(LivingAsTold(watcher, back), Living(back));
        Assert.DoesNotContain(watcher.Messages, m => m.Event == CommKeys.game && m.Type == (int)MessageType.Die && m.Read<Die>()!.user == me);
    }
}
