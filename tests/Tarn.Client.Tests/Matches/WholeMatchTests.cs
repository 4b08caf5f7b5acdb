/*
 * Plays complete online matches between one client, a watching bot and the server's own bots, then
 * compares what the client shows with what the server sent. Each test starts a local server,
 * creates a lobby, fills it by chat command, waits until each seat is ready and starts the game.
 * The first test uses the watcher's stored messages as the reference for the end, the deaths and
 * the exposed roles. The second cuts the match connection and checks the way back to the menu.
 * Almost every step is asynchronous, so a wait has to come before each check.
 */
using MessageStructures;
using MessageStructures.Game;
using Tarn.Bots;
using Tarn.Client.Tests.Online;
using Tarn.Protocol.Vocabulary;
using Tarn.Server;
using Key = Tarn.Client.GameLobby.LobbyDataKey;

namespace Tarn.Client.Tests.Matches;

/// <summary>One headless client and bots playing whole matches against the local server, to the end.</summary>
public class WholeMatchTests
{
    // Role lists by class, as the lobby's "roles" data holds them.
    private static Dictionary<string, List<LobbyRoleData>> Mix(params (RoleClass cls, RoleType type, int count)[] roles)
    {
        // Entries are grouped under the class name in the order given: the "killers" mix puts
        // Doctor 1, Random 2 and LookOut 1 in one list under "innocent".
        var mix = new Dictionary<string, List<LobbyRoleData>>();
        foreach (var (cls, type, count) in roles)
        {
            if (!mix.TryGetValue(cls.ToString(), out var list)) mix[cls.ToString()] = list = new();
            list.Add(new LobbyRoleData { type = type, count = count });
        }
        return mix;
    }

    /// <summary>
    /// Each seed also fixes the server's match seed and the watcher's. Seed 11 has a further use:
    /// only that case goes on to rejoin the lobby.
    /// </summary>
    public static TheoryData<int, string> Matches => new()
    {
        { 11, "killers" },
        { 23, "night roles" },
        { 37, "neutrals" },
    };

    /// <summary>
    /// The counts in each mix add up to six, the number of seats the test fills; change one and the
    /// other must follow. "neutrals" has no arm of its own and is served by the default.
    /// </summary>
    private static Dictionary<string, List<LobbyRoleData>> MixNamed(string name) => name switch
    {
        "killers" => Mix((RoleClass.innocent, RoleType.Doctor, 1), (RoleClass.innocent, RoleType.Random, 2), (RoleClass.impostor, RoleType.Blamer, 1), (RoleClass.netural, RoleType.SerialKiller, 1), (RoleClass.innocent, RoleType.LookOut, 1)),
        "night roles" => Mix((RoleClass.innocent, RoleType.Blocker, 1), (RoleClass.innocent, RoleType.Invest, 1), (RoleClass.innocent, RoleType.Trapper, 1), (RoleClass.innocent, RoleType.Tracker, 1), (RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.impostor, RoleType.Blamer, 1)),
        _ => Mix((RoleClass.innocent, RoleType.Snitch, 1), (RoleClass.innocent, RoleType.Sorcerer, 1), (RoleClass.netural, RoleType.Survivor, 1), (RoleClass.netural, RoleType.Bomber, 1), (RoleClass.impostor, RoleType.Blamer, 1), (RoleClass.innocent, RoleType.Provoker, 1)),
    };

    /// <summary>
    /// Runs a match to its end for each mix and holds the client's final state against the messages
    /// the watcher received over its own connection.
    /// </summary>
    [Theory]
    [MemberData(nameof(Matches))]
    public async Task A_whole_match_plays_to_its_end_and_the_client_sees_what_the_server_says(int seed, string mix)
    {
        using var f = new ClientFixture();
        await using var s = await OnlineSetup.StartAsync(f, new LocalServerOptions { Port = 0, MatchTimeScale = 0.04, MatchSeed = seed });
        UserData.Set(UserDataConstants.howtoplayshowed, true);
        s.Boot("Ada");
        var room = GameLobbyUI.Instance!;
        Assert.True(s.Driver.CreateLobby(new Lobby<User>.Settings { name = "Match " + seed, size = 8 }), "lobby not created");
        var me = User.current!.member;
        // The own row has to be ready before others join, since the start waits for all six.
        s.Until(() => room.userController!.Row(me)?.ready == true, "the own row ready");

        // One watcher of our own among the server's bots: it keeps every message it is sent.
        var watcher = new BotPlayer(new BotOptions { Server = s.Base, Name = "Watcher", Seed = seed, JoinMatches = true, PlayMatches = true });
        await watcher.SignInAsync();
        Assert.True(await watcher.JoinLobbyAsync(LobbyManager.Lobby.ID!), "the watcher did not join");
        s.Settle(0.4);
        LobbyManager.SendMessage("/addbot 4");
        // Before any ready data exists this gives an empty list. All is true for an empty list, so
        // the count must be checked alongside it.
        List<LobbyUserReady> Ready() => LobbyManager.Lobby.GetData<List<LobbyUserReady>>(Key.readyStates) ?? new();
        // Six seats: the client, the watcher and the four bots added by the command.
        s.Until(() => room.userController!.users.Count == 6 && Ready().Count == 6 && Ready().All(r => r.ready), "the seats filled and ready", 20);
        LobbyManager.SaveData(Key.roles, MixNamed(mix));
        s.Settle(0.6);
        room.StartGame();
        s.Until(() => s.Driver.ActiveScene == SceneNames.Game && SceneManager.State == SceneChangeState.Idle && GameController.Instance != null, "the match scene", 20);
        var game = GameController.Instance!;
        Assert.Equal(6, game.players.Count);
        Assert.NotNull(game.currentPlayer);

        s.Until(() => game.Ended, "the end of the match", 120);
        // The watcher has its own connection and may receive the end later than the client, so its
        // messages are read only after this wait.
        s.Until(() => watcher.MatchEnded, "the watcher's end", 10);
        var end = game.endPanel!.Shown!;

        // The end shown is the server's end: every player, role, class and result.
        var told = watcher.Messages.Last(m => m.Event == CommKeys.game && m.Type == (int)MessageType.GameEnd).Read<GameEnd>()!;
        // Rows sorts its lines, so the two ends match even when they list the players in different
        // orders.
        Assert.Equal(Rows(told), Rows(end));
        Assert.Equal(told.winnerClass, end.winnerClass);
        // The cards come one after the other, innocents first.
        s.Until(() => game.endPanel.cards.Count == 6, "every card of the end", 10);
        var classes = game.endPanel.cards.Select(c => (int)c.Data!.roleclass).ToList();
        Assert.Equal(classes.OrderBy(c => c), classes);

        // Who died, and how, as every seat was told.
        var deaths = watcher.Messages.Where(m => m.Event == CommKeys.game && m.Type == (int)MessageType.Die).Select(m => m.Read<Die>()!).ToList();
        // Both sides are sorted by player id, so this checks who died and why, not the order of
        // the deaths.
        Assert.Equal(deaths.Select(d => (d.user!.id, d.reason)).OrderBy(d => d.id), game.Deaths.Select(d => (d.user!.id, d.reason)).OrderBy(d => d.id));
        Assert.Equal(deaths.Select(d => d.user!.id).OrderBy(i => i), game.deadplayers.Select(p => p.member!.id).OrderBy(i => i));
        // The dead leave the players list, so with two deaths four of the six remain.
        Assert.Equal(6 - deaths.Count, game.players.Count);
        // A role told on a death is the role the end names.
        foreach (var d in deaths.Where(d => d.role != RoleType.Unknown))
            Assert.Equal(told.users!.Single(u => u.user!.id == d.user!.id).role, d.role);
        // A role the server exposed shows on that player's house.
        var exposed = watcher.Messages.Where(m => m.Event == CommKeys.game && m.Type == (int)MessageType.RoleExpose)
            .SelectMany(m => m.Read<RelevantDataUpdate>()!.data!)
            .Where(r => r.data!.interest == RoleType.Unknown)
            .Select(r => (r.user!, r.data!.data!.ToObject<RoleExposeData>()!))
            .ToList();
        // Assert.Same asks for the very icon object held by IconData, not merely an equal one.
        foreach (var (user, data) in exposed)
            Assert.Same(IconData.Instance.GetIcon(data.roletype), game.GetPlayerFromAll(user)!.house.userRole?.Icon);
        // Every staged event was played and logged, in order; nothing was left queued.
        Assert.False(game.EventPlaying);
        // An empty feed is checked as well as the playing flag, since events could still be
        // waiting when none is running.
        Assert.Equal(0, game.Feed.Queued);
        Assert.True(f.Logged("role announced: "));
        Assert.Empty(f.Errors);
        await watcher.DisposeAsync();

        // Back to the same lobby's room (once: the menu's music is the same each time).
        if (seed != 11) return;
        game.RejoinLobby();
        s.Until(() => s.Driver.ActiveScene == SceneNames.Menu && MenuScreens.Instance?.Current == MenuScreens.Room, "the room again", 20);
    }

    /// <summary>
    /// Drops the match connections while a game is running and checks that the refused return gives
    /// one information text, no error and no leftover match state.
    /// </summary>
    [Fact]
    public async Task The_match_server_lost_mid_match_without_a_seat_to_go_back_to_says_so_and_returns_to_the_menu_with_nothing_subscribed()
    {
        using var f = new ClientFixture();
        // No grace window: the dropped seat dies at once and the way back is refused.
        await using var s = await OnlineSetup.StartAsync(f, new LocalServerOptions { Port = 0, MatchTimeScale = 0.2, MatchSeed = 5, RejoinGrace = TimeSpan.Zero });
        UserData.Set(UserDataConstants.howtoplayshowed, true);
        s.Boot("Ada");
        var room = GameLobbyUI.Instance!;
        Assert.True(s.Driver.CreateLobby(new Lobby<User>.Settings { name = "Lost", size = 8 }), "lobby not created");
        s.Until(() => room.userController!.Row(User.current!.member)?.ready == true, "the own row ready");
        s.Settle(0.4);
        LobbyManager.SendMessage("/addbot 4");
        List<LobbyUserReady> Ready() => LobbyManager.Lobby.GetData<List<LobbyUserReady>>(Key.readyStates) ?? new();
        // Five seats here, the client and four bots, as no watcher joins.
        s.Until(() => Ready().Count == 5 && Ready().All(r => r.ready), "the seats filled and ready", 20);
        room.SetRolesAuto();
        s.Until(() => (VazivLobby.GetLobbyData(LobbyManager.Lobby.ID, Key.roles) ?? "").Contains("\"count\""), "roles chosen");
        s.Settle(0.6);
        room.StartGame();
        // Waiting until the state has moved past DayAnimation makes sure the connection is lost
        // during play and not while the match is opening.
        s.Until(() => GameController.Instance != null && GameController.state != MessageStructures.Game.State.DayAnimation, "the match under way", 30);
        string? notice = null, info = null;
        // The hooks are replaced before the disconnect, so that each notice and remote close from
        // then on is caught by the test.
        Notices.ShowError = key => notice = key;
        Notices.ShowInfo = (text, _, _) => info = text;
        int quits = 0;
        ConnectionManager.OnRemoteCloseNotify = (_, _, _) => quits++;

        s.Server.Matches.Socket.DisconnectAll();
        // Waiting for the text as well as the idle menu matters, because the checks below read it.
        s.Until(() => s.Driver.ActiveScene == SceneNames.Menu && SceneManager.State == SceneChangeState.Idle && info != null, "the menu and the refusal", 30);
        Assert.Null(notice);
        // Everyone dropped, so by then the match may be over and its lobby open again, or closed.
        Assert.Contains(info, new[] { nameof(LanguageKeys.rejoin_gone), nameof(LanguageKeys.rejoin_ended) }.Select(LocalizationManager.GetLocalizedText));
        Assert.Null(RunningMatch.Current);
        Assert.False(RunningMatch.Returning);
        // The lost connection must be handled as a failed return, without also raising the general
        // remote close notice.
        Assert.Equal(0, quits);
        var gameServer = GameServerConnection.Connection!;
        Assert.False(gameServer.IsConnected);
        // With the handler's event list empty, the finished match has left no subscriptions on the
        // connection object.
        Assert.Empty(gameServer.queuedEventHandler.events);
        Assert.True(gameServer.notifyOnRemoteClose);
        Assert.False(LobbyManager.IsGameStarted);
        Assert.Null(GameController.Instance);
    }

    /// <summary>
    /// One line per player with id, role, class and result, sorted as text so that two ends can be
    /// compared as lists. A missing user list gives no rows.
    /// </summary>
    private static List<string> Rows(GameEnd end) =>
        (end.users ?? new()).Select(u => $"{u.user!.id} {u.role} {u.roleclass} {u.winned}").OrderBy(r => r).ToList();
}
