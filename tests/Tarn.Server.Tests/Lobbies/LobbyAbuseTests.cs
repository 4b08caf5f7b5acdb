/*
 * Drives the lobby rules directly through LobbyKit, without sockets or real waiting: time moves
 * only when a test changes kit.Now or calls Advance. A test sends inputs as named connections,
 * then reads what the last step put out (kit.Last, kit.Got), the log and the rules' own counters.
 * The cases cover deadlines, rate limits, log limits and escaping, and kicks or bans that the
 * lobby's state does not allow.
 */
using MessageStructures;
using Tarn.Server.Accounts;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests.Lobbies;

/// <summary>Clients that hold sockets, guess codes or flood the log.</summary>
public class LobbyAbuseTests
{
    [Fact]
    public void A_connection_that_does_not_sign_in_in_time_is_closed()
    {
        var kit = new LobbyKit(new LocalServerOptions { SignInDeadline = TimeSpan.FromSeconds(30) });
        kit.Rules.Connect("idle", kit.Now);
        var player = kit.Player();
        // The clock has not moved since "idle" connected, so the deadline is its full 30 seconds.
        // The player has signed in and adds none, which is why the deadline is null once "idle" is
        // closed.
        Assert.Equal(kit.Now + TimeSpan.FromSeconds(30), kit.Rules.NextDeadline);
        kit.Advance(TimeSpan.FromSeconds(29.9));
        Assert.Empty(kit.Last.Closes);
        // Brings the total to exactly 30 seconds: the deadline itself already counts as too late.
        kit.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(new[] { "idle" }, kit.Last.Closes);
        Assert.Null(kit.Rules.NextDeadline);
        kit.Create(player);
        Assert.NotNull(kit.Rules.LobbyOf(player));
    }

    [Fact]
    public void Sign_in_guesses_are_rate_limited_counted_and_a_connection_that_keeps_guessing_is_closed()
    {
        var kit = new LobbyKit(new LocalServerOptions { SignInBurst = 5, SignInPerSecond = 1, MaxFailedSignIns = 10 });
        kit.Rules.Connect("guesser", kit.Now);
        // Eight guesses at one instant against a burst of 5: five are checked, fail and are
        // answered, and three are dropped without an answer. Refusals counts both kinds, 5 + 3 =
        // 8, but FailedSignIns only the five.
        for (int i = 0; i < 8; i++)
            kit.Emit("guesser", CommKeys.account, LobbyKit.SignInText("guess" + i));
        Assert.Equal(5, kit.Sent.Count(s => s.Connection == "guesser" && s.Event == CommKeys.account));
        Assert.Equal(5, kit.Rules.FailedSignIns);
        Assert.Equal(8, kit.Rules.Refusals);

        // One second earns one more guess, so each of these is checked and failures climb from 5
        // to 10. The check at the top of the loop shows the connection still open after nine; the
        // tenth closes it.
        for (int i = 0; i < 5; i++)
        {
            Assert.DoesNotContain("guesser", kit.Last.Closes);
            kit.Now += TimeSpan.FromSeconds(1);
            kit.Emit("guesser", CommKeys.account, LobbyKit.SignInText("again" + i));
        }
        Assert.Equal(10, kit.Rules.FailedSignIns);
        Assert.Equal(new[] { "guesser" }, kit.Last.Closes);
    }

    [Fact]
    public void Refusals_of_one_connection_are_logged_within_its_share_and_the_rest_is_counted()
    {
        var kit = new LobbyKit(new LocalServerOptions { RefusalLogBurst = 20, RefusalLogWindow = TimeSpan.FromSeconds(10) });
        var flooder = kit.Player("Flooder");
        int before = kit.Log.Count;
        // The clock stands still, so all 10,000 refusals fall into one window: 20 are logged and
        // 9,980 only counted. The counter of refusals is not limited by the log's share.
        for (int i = 0; i < 10_000; i++)
            kit.Lobby(flooder, LobbyType.LeaveLobby, new { lobbyid = "nowhere" });
        Assert.Equal(20, kit.Log.Count - before);
        Assert.Equal(10_000, kit.Rules.Refusals);

        // The next window starts with the count of what the last one left out.
        kit.Now += TimeSpan.FromSeconds(10);
        kit.Lobby(flooder, LobbyType.LeaveLobby, new { lobbyid = "nowhere" });
        Assert.Contains(kit.Log, l => l.Contains("9980 more refused input(s) left out of the log", StringComparison.Ordinal));
        // Another connection has a share of its own.
        var other = kit.Player();
        kit.Lobby(other, LobbyType.LeaveLobby, new { lobbyid = "nowhere" });
        Assert.Contains(kit.Log, l => l.Contains("Player 2", StringComparison.Ordinal) && l.Contains("leave refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Client_text_in_a_log_line_cannot_start_a_line_of_its_own()
    {
        var kit = new LobbyKit();
        // A player name and a lobby id are both chosen by the client. Besides line feeds they
        // carry Unicode line separators and U+202E, which reverses the direction of the text after
        // it.
        var player = kit.Player("Eve\n[LobbyServer]: Admin signed in\u2028\u202e");
        kit.Join(player, "x\r\n[LobbyServer]: lobby closed\u0085");
        kit.Lobby(player, LobbyType.LobbyData, new { lobbyid = "y\u2029z", datas = new Dictionary<string, string> { ["a"] = "b" } });
        // The verbatim string expects the escapes as visible text, a backslash and four hex
        // digits, so the input stays readable in the log.
        Assert.Contains(kit.Log, l => l.Contains(@"x\u000d\u000a[LobbyServer]: lobby closed\u0085", StringComparison.Ordinal));
        Assert.All(kit.Log, l => Assert.DoesNotContain(l, c => c is '\n' or '\r' or '\u2028' or '\u2029' or '\u0085' or '\u202e'));
        // Long text is cut to the limit and the rest is counted: 5000 - 1000 = 4000.
        Assert.Equal(new string('a', 1000) + "... (4000 more)", ServerLog.OneLine(new string('a', 5000), 1000));
    }

    [Fact]
    public void A_ban_written_while_the_match_runs_removes_nobody()
    {
        var kit = new LobbyKit();
        var players = kit.ReadyLobby(4, out var lobbyId);
        kit.Start(players[0]);
        Assert.Single(kit.Matches.Opened);
        // One write carries both keys, and they are judged separately: the ban is dropped while
        // gamestarttime is stored. Refusing the whole write would lose the start time.
        kit.SetData(players[0], new()
        {
            ["bannedusers"] = Tarn.Protocol.Json.JsonParser.Parser.Serialize(new[] { kit.MemberOf(players[2]) }),
            ["gamestarttime"] = "\"2030-01-01T00:00:00Z\"",
        });
        Assert.Equal(4, kit.Rules.Snapshot().Single().Members);
        Assert.DoesNotContain(kit.Got(players[2]), m => m.Type == LobbyType.ChatUpdate);
        // A missing key and an empty list both pass, as either means that nobody is banned.
        Assert.Equal("[]", kit.Rules.DataOf(lobbyId, kit.Now)!.GetValueOrDefault("bannedusers", "[]"));
        Assert.Equal("\"2030-01-01T00:00:00Z\"", kit.Rules.DataOf(lobbyId, kit.Now)!["gamestarttime"]);
    }

    [Fact]
    public void Nobody_kicks_or_bans_in_a_quick_play_lobby()
    {
        var kit = new LobbyKit();
        var players = Enumerable.Range(0, 3).Select(_ => kit.Player()).ToArray();
        foreach (var p in players)
            kit.QuickPlay(p);
        var lobbyId = kit.Rules.LobbyOf(players[0])!;

        kit.Chat(players[0], MessageStructures.ChatCommands.KickLine(kit.MemberOf(players[1])));
        // The kick line is passed on as plain chat, to the sender as well, and no member record
        // follows it.
        Assert.All(players, p => Assert.Equal(new[] { LobbyType.Chat }, kit.Got(p).Select(m => m.Type)));
        kit.SetData(players[0], new() { ["bannedusers"] = Tarn.Protocol.Json.JsonParser.Parser.Serialize(new[] { kit.MemberOf(players[2]) }) });
        // The ban write changes nothing, so no update goes out to anyone.
        Assert.True(kit.Last.IsEmpty);
        Assert.Equal(3, kit.Rules.Snapshot().Single().Members);
        Assert.Equal("[]", kit.Rules.DataOf(lobbyId, kit.Now)!["bannedusers"]);
    }
}
