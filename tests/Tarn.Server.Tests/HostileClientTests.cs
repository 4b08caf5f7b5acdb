/*
 * Starts a real server in each test, usually with tight limits, and opens raw connections that do
 * nothing useful next to players that sign in properly. A test first shows that the limit or the
 * refusal takes effect, then that the server still serves: a player creates a lobby, or a new
 * connection gets the freed place. Closing and counting happen on the server's side of the socket,
 * so the tests poll for them up to TestServer.Limit.
 */
using MessageStructures.Lobby;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests;

/// <summary>Hostile clients against the whole server over loopback: the server lets them go and keeps serving.</summary>
public class HostileClientTests
{
    /// <summary>
    /// Polls until the client sees its connection gone. Running out of time also ends the loop, so
    /// the final assertion is what tells the two cases apart.
    /// </summary>
    private static async Task ClosedAsync(RawClient raw)
    {
        var until = DateTime.UtcNow + TestServer.Limit;
        while (raw.Client.IsConnected && DateTime.UtcNow < until)
            await Task.Delay(20);
        Assert.False(raw.Client.IsConnected);
    }

    [Fact]
    public async Task Sockets_that_never_sign_in_or_never_join_a_match_are_closed()
    {
        await using var test = await TestServer.StartAsync(new LocalServerOptions
        {
            SignInDeadline = TimeSpan.FromMilliseconds(300),
            MatchIdleDeadline = TimeSpan.FromMilliseconds(300),
        });
        var lobby = await test.RawAsync();
        var match = await test.RawAsync(test.Server.MatchPort);
        // This player has signed in, so the sign-in deadline must not touch it while the two idle
        // sockets are closed.
        var player = await test.BotAsync();
        await ClosedAsync(lobby);
        await ClosedAsync(match);
        await test.LoggedAsync("no sign-in in time");
        await test.LoggedAsync("is in no match; closed");
        Assert.True(await player.CreateLobbyAsync());
    }

    [Fact]
    public async Task A_role_number_beyond_64_bits_in_a_quick_play_countdown_is_a_refused_start_and_the_server_goes_on()
    {
        await using var test = await TestServer.StartAsync(new LocalServerOptions { QuickPlayMinPlayers = 2 });
        var owner = await test.BotAsync();
        Assert.True(await owner.QuickPlayAsync());
        var second = await test.BotAsync();
        Assert.True(await second.QuickPlayAsync());
        // The number is about 1e20, while a signed 64-bit integer ends near 9.2e18. Both players
        // are marked ready so that the start attempt gets as far as the roles and fails on them.
        owner.SetData(new Dictionary<string, string>
        {
            ["roles"] = """{"impostor":[{"type":99999999999999999999,"count":1}],"innocent":[{"type":2,"count":1}]}""",
            ["readystates"] = JsonParser.Parser.Serialize(new[] { new LobbyUserReady(owner.Member, true), new LobbyUserReady(second.Member, true) }),
            ["countdown"] = "1",
        });
        var fail = await owner.NextAsync<StartFailMessage>(LobbyType.StartFail);
        Assert.Equal(StartFailReason.RoleRequirmentFail, fail.reason);
        var late = await test.BotAsync();
        Assert.True(await late.CreateLobbyAsync());
    }

    /// <summary>
    /// In the first row the cap per address decides, as both sockets come from loopback and 100 is
    /// far away. In the second the total of 2 decides, and 0 per address sets no limit, or the
    /// first socket would already be refused.
    /// </summary>
    [Theory]
    [InlineData(100, 2)]
    [InlineData(2, 0)]
    public async Task Sockets_past_the_caps_are_refused_cleanly_and_a_freed_place_is_taken_again(int total, int perAddress)
    {
        await using var test = await TestServer.StartAsync(new LocalServerOptions { MaxConnections = total, MaxConnectionsPerAddress = perAddress });
        var first = await test.RawAsync();
        // Goes to the match port on purpose: both ports draw on the same count.
        var second = await test.RawAsync(test.Server.MatchPort);
        var refused = await Assert.ThrowsAnyAsync<Exception>(() => test.RawAsync());
        Assert.Contains("503", refused.Message, StringComparison.Ordinal);
        Assert.Equal(2, test.Server.Connections.Count);
        Assert.Equal(1, test.Server.Connections.Refused);

        await first.Client.DisposeAsync();
        // The server notices the closed socket a little later. Connecting before its count drops
        // could meet the full cap again.
        var until = DateTime.UtcNow + TestServer.Limit;
        while (test.Server.Connections.Count > 1 && DateTime.UtcNow < until)
            await Task.Delay(20);
        var third = await test.RawAsync();
        Assert.True(third.Client.IsConnected);
    }

    [Fact]
    public async Task While_memory_runs_short_new_connections_and_sign_ins_are_refused()
    {
        bool short_ = false;
        // The lambda reads the captured variable at each call, so setting it below changes the
        // running server's answer.
        await using var test = await TestServer.StartAsync(new LocalServerOptions { MemoryShort = () => short_ });
        var player = await test.BotAsync();
        short_ = true;
        await Assert.ThrowsAnyAsync<Exception>(() => test.RawAsync());
        await Assert.ThrowsAnyAsync<Exception>(() => test.BotAsync());
        // Shortage turns away newcomers only; a player who is already signed in is still served.
        Assert.True(await player.CreateLobbyAsync());
        short_ = false;
        Assert.True(await (await test.BotAsync()).CreateLobbyAsync());
    }
}
