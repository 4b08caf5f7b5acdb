/*
 * Checks the timing and message order of the lobby rules with LobbyKit, where nothing happens
 * until a test makes a step. Quick play is followed through its long wait, its short start
 * countdown, a failed or successful start, and the reopening after a match. The other tests cover
 * the order of notices when an owner leaves and the repeatability of lobby ids. Got reads only the
 * latest step unless told otherwise, so assertions must come before the next kit call.
 */
using MessageStructures.Lobby;
using MessageStructures.Lobby.GameLobby;
using Tarn.Protocol.Json;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests.Lobbies;

/// <summary>The lobby rules without sockets: the clock is moved by hand and each connection's output is read on its own.</summary>
public class LobbyRulesTests
{
    /// <summary>
    /// Takes the last data update of the latest step. "(no update)" means none came, while null
    /// means that an update came without this key.
    /// </summary>
    private static string DataValue(LobbyKit kit, string connection, string key) =>
        kit.Got(connection).Where(m => m.Type == LobbyType.LobbyData).Select(m => m.Data!.ToObject<Data.Update>()!.data!.GetValueOrDefault(key))
            .DefaultIfEmpty("(no update)").Last()!;

    [Fact]
    public void Quick_play_countdowns_follow_the_clock_passed_in_and_a_failed_start_begins_the_long_wait_again()
    {
        var kit = new LobbyKit();
        var players = Enumerable.Range(0, 4).Select(_ => kit.Player()).ToArray();
        foreach (var p in players.Take(3))
            kit.QuickPlay(p);
        // Three players set no deadline; the fourth begins the long wait of 100 seconds, which the
        // lobby data gives in milliseconds as "100000".
        Assert.Null(kit.Rules.NextDeadline);
        kit.QuickPlay(players[3]);
        Assert.Equal("100000", DataValue(kit, players[0], "longCountdown"));
        Assert.Equal(kit.Now + TimeSpan.FromSeconds(100), kit.Rules.NextDeadline);

        // Half a second short of the deadline nothing is sent. The next half second lands exactly
        // on it, and that is enough to trigger it.
        kit.Advance(TimeSpan.FromSeconds(99.5));
        Assert.True(kit.Last.IsEmpty);
        kit.Advance(TimeSpan.FromSeconds(0.5));
        Assert.All(players, p => Assert.Equal("10000", DataValue(kit, p, "startCountdown")));
        // The long countdown leaves the data map once the start countdown is running, so clients
        // do not see both.
        Assert.Equal("(none)", kit.Rules.DataOf(kit.Rules.LobbyOf(players[0])!, kit.Now)!.GetValueOrDefault("longCountdown", "(none)"));

        // "roles" is still empty: the owner alone hears why, and everyone sees the long wait again.
        kit.Advance(TimeSpan.FromSeconds(10));
        var fail = Assert.Single(kit.Got(players[0]), m => m.Type == LobbyType.StartFail);
        Assert.Equal(StartFailReason.RoleCountMatch, fail.Data!.ToObject<StartFailMessage>()!.reason);
        Assert.All(players.Skip(1), p => Assert.DoesNotContain(kit.Got(p), m => m.Type == LobbyType.StartFail));
        Assert.All(players, p => Assert.Equal("100000", DataValue(kit, p, "longCountdown")));
        Assert.Empty(kit.Matches.Opened);
    }

    [Fact]
    public void A_ready_quick_play_lobby_starts_and_each_member_alone_is_sent_its_own_token()
    {
        var kit = new LobbyKit(new LocalServerOptions { MatchSeed = 7 });
        var players = Enumerable.Range(0, 4).Select(_ => kit.Player()).ToArray();
        foreach (var p in players)
            kit.QuickPlay(p);
        // The first player in is the owner and may write data; roles and ready marks must be in
        // place before the start countdown ends.
        kit.SetData(players[0], new() { ["roles"] = LobbyKit.Roles(4), ["readystates"] = kit.Ready(players) });
        // Two steps, one for each deadline: the long wait ends first, and only then does the 10
        // second start countdown begin.
        kit.Advance(TimeSpan.FromSeconds(100));
        kit.Advance(TimeSpan.FromSeconds(10));

        var (lobbyId, seats, seed) = Assert.Single(kit.Matches.Opened);
        Assert.Equal(7, seed);
        // Seats follow the order of joining, which is why the player at index 2 must receive the
        // token ending in "-2".
        Assert.Equal(players.Select(kit.MemberOf).Select(m => m.id), seats.Select(s => s.Member.id));
        for (int i = 0; i < players.Length; i++)
        {
            var start = Assert.Single(kit.Got(players[i]), m => m.Type == LobbyType.StartResponse).Data!.ToObject<GameStartResult>()!;
            Assert.Equal($"token-{lobbyId}-{i}", start.token);
            Assert.Equal(kit.MemberOf(players[i]).id, start.user!.id);
        }
        Assert.Null(kit.Rules.NextDeadline);

        // No joins while the match runs; afterwards the lobby is open and the long wait runs again.
        var late = kit.Player();
        kit.Join(late, lobbyId);
        Assert.Equal(Join.LobbyJoinResponse.FAIL, Assert.Single(kit.Got(late)).Data!.ToObject<Join.In>()!.response);
        // The fake host does not report an end by itself, so the test tells the rules. Anything
        // this puts out is collected by the join that follows.
        kit.Rules.MatchEnded(lobbyId, kit.Now);
        kit.Join(late, lobbyId);
        Assert.Equal(Join.LobbyJoinResponse.OK, kit.Got(late).First().Data!.ToObject<Join.In>()!.response);
        Assert.NotNull(kit.Rules.NextDeadline);
    }

    [Fact]
    public void An_owner_who_leaves_is_followed_by_an_owner_change_then_the_leave_and_is_sent_nothing()
    {
        var kit = new LobbyKit();
        var (owner, a, b) = (kit.Player(), kit.Player(), kit.Player());
        var lobby = kit.Create(owner);
        kit.Join(a, lobby);
        kit.Join(b, lobby);

        kit.Lobby(owner, LobbyType.LeaveLobby, new { lobbyid = lobby });
        // Got looks at the leave step alone; the owner's earlier messages are still in Sent.
        Assert.Empty(kit.Got(owner));
        foreach (var member in new[] { a, b })
        {
            var got = kit.Got(member);
            Assert.Equal(new[] { LobbyType.Owner, LobbyType.ChatUpdate }, got.Select(m => m.Type));
            // The member who joined first after the owner takes over.
            Assert.Equal(kit.MemberOf(a).id, got[0].Data!.ToObject<Owner.Set>()!.owner!.id);
            Assert.Equal(Chat.Update.Type.Leave, got[1].Data!.ToObject<Chat.Update>()!.type);
        }
        // The kick and ban texts are the ones the protocol helper writes.
        kit.Chat(a, MessageStructures.ChatCommands.KickLine(kit.MemberOf(b)));
        // One kick gives the new owner the chat line and two member notices, and the removal is
        // already done within the same step.
        Assert.Equal(new[] { LobbyType.Chat, LobbyType.ChatUpdate, LobbyType.ChatUpdate }, kit.Got(a).Select(m => m.Type));
        Assert.Equal(1, kit.Rules.Snapshot().Single().Members);
    }

    [Fact]
    public void The_same_seed_gives_the_same_lobby_ids()
    {
        string[] Ids(int seed)
        {
            var kit = new LobbyKit(seed: seed);
            // Each call builds a fresh kit, so the generator starts over and three ids in a row
            // can be compared.
            return Enumerable.Range(0, 3).Select(_ => kit.Create(kit.Player())).ToArray();
        }
        Assert.Equal(Ids(5), Ids(5));
        Assert.NotEqual(Ids(5), Ids(6));
    }
}
