/*
 * Follows quick play from finding a lobby to starting its match. Players are placed in global
 * lobbies by language, and a lobby with enough players publishes a longCountdown in its data. The
 * owner's "countdown" value replaces that with a startCountdown, which ends either in a start
 * answer for each player or in a StartFail for the owner and a new long wait. The tests read these
 * stages from the lobby data updates and use the server's snapshots and log for what the updates
 * do not show.
 */
using MessageStructures;
using MessageStructures.Lobby;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests;

public class QuickPlayTests
{
    [Fact]
    public async Task Quick_play_fills_the_global_lobby_of_a_language_and_opens_another_when_it_is_full()
    {
        await using var test = await TestServer.StartAsync();
        var players = new List<Tarn.Bots.BotPlayer>();
        // The joins are awaited one by one, so the result is fixed: the first twelve fill one
        // lobby, the thirteenth opens a second, and the German player gets a third, hence 12, 1,
        // 1.
        for (int i = 0; i < 13; i++)
        {
            var bot = await test.BotAsync();
            Assert.True(await bot.QuickPlayAsync("English"));
            players.Add(bot);
        }
        var german = await test.BotAsync();
        Assert.True(await german.QuickPlayAsync("german"));

        var lobbies = test.Server.Lobbies.Snapshot();
        Assert.Equal(new[] { 12, 1, 1 }, lobbies.Select(l => l.Members));
        Assert.All(lobbies, l => Assert.True(l.IsGlobal));
        Assert.Equal(players[0].LobbyId, players[11].LobbyId);
        Assert.NotEqual(players[0].LobbyId, players[12].LobbyId);
        var data = players[0].Lobby!.data;
        Assert.Equal("true", data["isglobal"]);
        // The request said "English"; the lobby stores the language in lower case.
        Assert.Equal("english", data["language"]);
        // The published limit is 13, although the lobby took only 12 members.
        Assert.Equal(13, players[0].Lobby!.memberlimit);
        Assert.Equal("german", german.Lobby!.data["language"]);
    }

    [Fact]
    public async Task The_long_wait_runs_with_enough_players_and_the_owners_countdown_starts_the_match()
    {
        await using var test = await TestServer.StartAsync(new LocalServerOptions { QuickPlayMinPlayers = 2 });
        var owner = await test.BotAsync("First");
        Assert.True(await owner.QuickPlayAsync());
        Assert.False(owner.Lobby!.data.ContainsKey("longCountdown"));
        var second = await test.BotAsync("Second");
        Assert.True(await second.QuickPlayAsync());

        // The filter skips earlier updates, sent while the owner was alone and no wait was
        // running.
        var waiting = await owner.NextAsync<Data.Update>(LobbyType.LobbyData, d => d.data!.ContainsKey("longCountdown"));
        Assert.InRange(long.Parse(waiting.data!["longCountdown"]), 90_000, 100_000);
        Assert.False(waiting.data.ContainsKey("startCountdown"));
        Assert.True(second.Lobby!.data.ContainsKey("longCountdown"));

        // Members cannot ask for the start; the owner can.
        second.SetData(new Dictionary<string, string> { ["countdown"] = "1" });
        await test.LoggedAsync("only the owner writes lobby data");
        // The two counts add up to the two players. There is no impostor here: a SerialKiller
        // beside the Doctor is enough for the start to be accepted.
        owner.SetData(new Dictionary<string, string>
        {
            ["roles"] = JsonParser.Parser.Serialize(new JObject
            {
                ["innocent"] = new JArray(new JObject { ["type"] = (int)RoleType.Doctor, ["count"] = 1 }),
                ["netural"] = new JArray(new JObject { ["type"] = (int)RoleType.SerialKiller, ["count"] = 1 }),
            }),
            ["readystates"] = JsonParser.Parser.Serialize(new[] { new LobbyUserReady(owner.Member, true), new LobbyUserReady(second.Member, true) }),
            ["countdown"] = "1",
        });
        var counting = await second.NextAsync<Data.Update>(LobbyType.LobbyData, d => d.data!.ContainsKey("startCountdown"));
        // A countdown of "1" is in seconds and the published value in milliseconds, hence at most
        // 1000. The two countdown keys replace each other and are not sent together.
        Assert.InRange(long.Parse(counting.data!["startCountdown"]), 1, 1000);
        Assert.False(counting.data.ContainsKey("longCountdown"));

        foreach (var bot in new[] { owner, second })
        {
            var result = await bot.NextAsync<GameStartResult>(LobbyType.StartResponse);
            Assert.True(result.user == bot.Member);
        }
    }

    [Fact]
    public async Task A_countdown_that_ends_on_a_lobby_that_cannot_start_tells_the_owner_and_the_wait_begins_again()
    {
        await using var test = await TestServer.StartAsync(new LocalServerOptions { QuickPlayMinPlayers = 2 });
        var owner = await test.BotAsync();
        Assert.True(await owner.QuickPlayAsync());
        var second = await test.BotAsync();
        Assert.True(await second.QuickPlayAsync());
        // No roles are set, so the countdown runs out on a lobby that must be refused.
        owner.SetData(new Dictionary<string, string> { ["countdown"] = "1" });

        var fail = await owner.NextAsync<StartFailMessage>(LobbyType.StartFail);
        Assert.Equal(StartFailReason.RoleCountMatch, fail.reason);
        // The search begins one message before the mark, because the update that restarts the wait
        // may already be the last one received.
        var after = await second.NextAsync<Data.Update>(LobbyType.LobbyData,
            d => d.data!.ContainsKey("longCountdown") && !d.data.ContainsKey("startCountdown"), second.Mark() - 1);
        Assert.True(long.Parse(after.data!["longCountdown"]) > 50_000);
        // The refusal goes to the owner alone; the other player sees only the new wait.
        Assert.Empty(second.All<GameStartResult>(LobbyType.StartFail));
    }

    [Fact]
    public async Task A_lobby_of_bots_only_is_released_and_closes()
    {
        await using var test = await TestServer.StartAsync(new LocalServerOptions { Bots = 3 });
        var human = await test.BotAsync("Human", colorFlow: true, actAsOwner: true);
        Assert.True(await human.QuickPlayAsync());
        // Waits for four ready entries, the human and three bots. An update without ready states
        // is read as an empty list and counts as zero.
        await human.NextAsync<Data.Update>(LobbyType.LobbyData, d =>
            JsonParser.Parser.Parse<List<LobbyUserReady>>(d.data!.GetValueOrDefault("readystates") ?? "[]")!.Count(r => r.ready) == 4);
        Assert.Equal(4, test.Server.Lobbies.Snapshot().Single().Members);
        Assert.Equal(3, test.Server.BotCount);

        human.Leave();
        // Closing takes two steps, awaited in order: the bots are released once no human is left,
        // and then the empty lobby is closed.
        await test.LoggedAsync("has only bots left");
        await test.LoggedAsync("is empty and closed");
        Assert.Empty(test.Server.Lobbies.Snapshot());
    }
}
