/*
 * Feeds the lobby rules numbers that fit no integer type and a match opener that throws, using
 * LobbyKit's simulated clock. Starts are tried in two ways: by the owner of a custom lobby, and by
 * the countdown of a quick-play lobby, where a timer and not a request runs the code. In both the
 * owner must get one StartFail with the right reason, and the lobby must stay usable.
 */
using MessageStructures.Lobby;
using MessageStructures.Lobby.GameLobby;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests.Lobbies;

/// <summary>Inputs and faults that once escaped a handler or a timer: each is a refused request with a log line and, where the records have one, an answer.</summary>
public class LobbyFaultTests
{
    /// <summary>
    /// About 1e20, beyond even an unsigned 64-bit integer, which ends near 1.8e19. It is kept as
    /// text because no integer literal could hold it.
    /// </summary>
    private const string Huge = "99999999999999999999";

    /// <summary>
    /// Covers a role type and a count that are too large, a count too far below zero, 1e400, which
    /// exceeds even a double (about 1.8e308), and a type with a fraction. With two dollar signs,
    /// only double braces insert a value, so the JSON's single braces stay as they are.
    /// </summary>
    public static TheoryData<string> UnfitRoles => new()
    {
        $$"""{"impostor":[{"type":{{Huge}},"count":1}],"innocent":[{"type":2,"count":3}]}""",
        $$"""{"impostor":[{"type":8,"count":{{Huge}}}],"innocent":[{"type":2,"count":3}]}""",
        $$"""{"impostor":[{"type":8,"count":-{{Huge}}}],"innocent":[{"type":2,"count":3}]}""",
        """{"impostor":[{"type":8,"count":1e400}],"innocent":[{"type":2,"count":3}]}""",
        """{"impostor":[{"type":8.5,"count":1}],"innocent":[{"type":2,"count":3}]}""",
    };

    /// <summary>
    /// Also asserts that the connection got exactly one StartFail; a second one would fail the test
    /// here.
    /// </summary>
    private static StartFailReason StartFailOf(LobbyKit kit, string connection) =>
        Assert.Single(kit.Got(connection), m => m.Type == LobbyType.StartFail).Data!.ToObject<StartFailMessage>()!.reason;

    [Theory]
    [MemberData(nameof(UnfitRoles))]
    public void Role_numbers_that_do_not_fit_refuse_the_start_and_the_owner_is_told(string roles)
    {
        // A custom lobby: the owner's start is answered.
        var kit = new LobbyKit();
        var players = kit.ReadyLobby(4, out _);
        // Replaces the roles of a lobby that is otherwise ready, so the start can only fail on
        // them.
        kit.SetData(players[0], new() { ["roles"] = roles });
        kit.Start(players[0]);
        Assert.Equal(StartFailReason.RoleRequirmentFail, StartFailOf(kit, players[0]));

        // A quick-play lobby: the countdown's start attempt fails the same way and the long wait begins again.
        var quick = new LobbyKit();
        var members = Enumerable.Range(0, 4).Select(_ => quick.Player()).ToArray();
        foreach (var m in members)
            quick.QuickPlay(m);
        quick.SetData(members[0], new() { ["roles"] = roles, ["readystates"] = quick.Ready(members) });
        // The long wait of 100 seconds runs out first and the countdown of 10 seconds follows. The
        // start is attempted at the end of the second step.
        quick.Advance(TimeSpan.FromSeconds(100));
        quick.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(StartFailReason.RoleRequirmentFail, StartFailOf(quick, members[0]));
        // The next deadline is a full 100 seconds away again, so the failed start is not retried
        // at once.
        Assert.Equal(quick.Now + TimeSpan.FromSeconds(100), quick.Rules.NextDeadline);
        Assert.Empty(quick.Matches.Opened);
    }

    [Fact]
    public void A_match_chat_channel_that_does_not_fit_is_refused_and_sent_to_nobody()
    {
        var kit = new LobbyKit();
        var players = kit.ReadyLobby(4, out _);
        kit.Start(players[0]);
        Assert.Single(kit.Matches.Opened);

        kit.Chat(players[1], $$"""{"ctype":{{Huge}},"lang":"english","message":"hi"}""");
        Assert.True(kit.Last.IsEmpty);
        // A channel number that does not fit is read as -1, which is not an open channel, so the
        // line takes the ordinary path of a refusal.
        Assert.Contains(kit.Log, l => l.Contains("channel -1 is not open", StringComparison.Ordinal));
        // The same player's next line, with a channel that fits, reaches all four, so the refusal
        // had no lasting effect.
        kit.Chat(players[1], """{"ctype":1,"lang":"english","message":"hi"}""");
        Assert.All(players, p => Assert.Single(kit.Got(p), m => m.Type == LobbyType.Chat));
    }

    [Fact]
    public void A_fault_behind_a_request_answers_it_as_refused_and_the_lobby_goes_on()
    {
        var kit = new LobbyKit();
        var players = kit.ReadyLobby(4, out var lobbyId);
        // Makes the kit's match opener throw, which stands for any unexpected exception behind a
        // start. The owner gets the reason Internal, while the exception's type goes to the log.
        kit.Matches.Fault = new NullReferenceException("boom");
        kit.Start(players[0]);
        Assert.Equal(StartFailReason.Internal, StartFailOf(kit, players[0]));
        Assert.Contains(kit.Log, l => l.Contains("NullReferenceException", StringComparison.Ordinal));

        kit.Matches.Fault = null;
        // Nothing is set up again: the failed start must have left the lobby ready, or this one
        // would not open a match.
        kit.Start(players[0]);
        Assert.Single(kit.Matches.Opened);

        // The same fault in a quick-play countdown: the owner is told and the long wait begins again.
        var quick = new LobbyKit();
        var members = Enumerable.Range(0, 4).Select(_ => quick.Player()).ToArray();
        foreach (var m in members)
            quick.QuickPlay(m);
        // Roles and ready states are valid here, so the thrown fault is the only thing that can
        // stop the start.
        quick.SetData(members[0], new() { ["roles"] = LobbyKit.Roles(4), ["readystates"] = quick.Ready(members) });
        quick.Matches.Fault = new ArgumentException("boom");
        quick.Advance(TimeSpan.FromSeconds(100));
        quick.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(StartFailReason.Internal, StartFailOf(quick, members[0]));
        Assert.Equal(quick.Now + TimeSpan.FromSeconds(100), quick.Rules.NextDeadline);
        Assert.Equal(4, quick.Rules.Snapshot().Single().Members);
    }
}
