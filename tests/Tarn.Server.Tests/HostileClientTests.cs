using MessageStructures.Lobby;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests;

/// <summary>Hostile clients against the whole server over loopback: the server lets them go and keeps serving.</summary>
public class HostileClientTests
{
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
}
