using System.Net;
using System.Text;
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Lobby;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json.Linq;
using Tarn.Bots;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using static Tarn.Server.Tests.MatchPlayTests;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests;

/// <summary>Players who lose the match connection and come back, over loopback; the full record of a finished match.</summary>
public class RejoinPlayTests
{
    private static readonly string FiveRoles = Roles((RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.innocent, RoleType.Doctor, 4));

    private static int Innocent(BotPlayer[] bots) => Enumerable.Range(1, bots.Length - 1).First(i => bots[i].StartData!.roleClass == RoleClass.innocent);

    private static GameStartResult LastStartAnswer(BotPlayer bot) => bot.Messages
        .Where(m => m.Event == CommKeys.lobby && m.Type == (int)LobbyType.StartResponse).Select(m => m.Read<GameStartResult>()!).Last();

    private static async Task<(HttpStatusCode Status, string Body)> RecordAsync(TestServer test, string? lobbyId, Member? user, string? token)
    {
        using var http = new HttpClient();
        var body = JsonParser.Parser.Serialize(new MatchRecordRequest { lobbyid = lobbyId, user = user, token = token });
        using var answer = await http.PostAsync($"http://127.0.0.1:{test.Server.MatchPort}/record", new StringContent(body, Encoding.UTF8, "application/json"));
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_player_who_drops_at_night_comes_back_with_its_record_and_plays_to_the_end_and_the_record_is_served_only_after_it()
    {
        // Nights of 0.8 s: long enough to drop in, short enough to play the whole match.
        await using var test = await TestServer.StartAsync(new LocalServerOptions { MatchTimeScale = 0.02 });
        var bots = await StartAsync(test, FiveRoles, 5, roleUseDuration: "5");
        foreach (var bot in bots)
            await StateAsync(bot, State.NightTargetSelect);
        int g = Innocent(bots);
        var first = LastStartAnswer(bots[g]);
        bots[g].DropMatch();
        await test.LoggedAsync("waits for its player to come back");

        // While the match runs there is no record for anyone, whatever the token.
        Assert.Equal(HttpStatusCode.NotFound, (await RecordAsync(test, first.lobbyid, first.user, first.token)).Status);

        int mark = bots[g].Mark();
        Assert.True(await bots[g].RejoinAsync(bots[0].LobbyId!));
        var catchUp = (await bots[g].WaitForAsync(m => m.Event == CommKeys.gamejoin && m.Type == (int)GameServerMessage.CatchUp, mark)).Read<CatchUp>()!;
        var start = (await bots[g].WaitForAsync(m => m.Event == CommKeys.gamejoin && m.Type == (int)GameServerMessage.GameStart, mark)).Read<StartData>()!;
        Assert.Equal(bots.Select(b => b.Member!.id), catchUp.seats.Select(m => m.id));
        Assert.Equal(bots[g].StartData!.role, start.role);
        // The record is the seat's own stream: the night it dropped in is in it, and it is in time order.
        var types = catchUp.batches.SelectMany(b => b.batch!.events).SelectMany(e => e.events).ToList();
        Assert.Contains(types, m => m.type == MessageType.GameStateChange && (int?)m.data?["state"] == (int)State.NightTargetSelect);
        Assert.Equal(catchUp.batches.Select(b => b.at).Order(), catchUp.batches.Select(b => b.at));

        var ends = await Task.WhenAll(bots.Select(EndAsync));
        Assert.All(ends, e => Assert.Equal(5, e.users!.Count));
        // Nobody saw it die of its drop.
        foreach (var bot in bots)
            Assert.DoesNotContain(bot.Messages, m => IsGame(m, MessageType.Die) && m.Read<Die>() is { reason: DeathReason.Disconnect } d && d.user == bots[g].Member);

        // Once it has ended: every token the player was given opens the full record, with every role; nothing else does.
        await test.LoggedAsync("open again after its match");
        var again = LastStartAnswer(bots[g]);
        foreach (var token in new[] { first.token, again.token })
        {
            var (status, body) = await RecordAsync(test, first.lobbyid, first.user, token);
            Assert.Equal(HttpStatusCode.OK, status);
            var record = JsonParser.Parser.Parse<MatchRecord>(body)!;
            Assert.Equal(ends[0].users!.Select(u => (u.user!.id, u.role)), record.seats.Select(s => (s.user!.id, s.role)));
            Assert.All(record.seats, s => Assert.NotEmpty(s.stream!));
        }
        var other = bots[(g + 1) % bots.Length].Member;
        Assert.Equal(HttpStatusCode.NotFound, (await RecordAsync(test, first.lobbyid, other, first.token)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await RecordAsync(test, first.lobbyid, first.user, first.token + "x")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await RecordAsync(test, "another lobby", first.user, first.token)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await RecordAsync(test, null, null, null)).Status);
    }

    [Fact]
    public async Task A_restarted_game_signs_in_again_and_is_let_back_into_its_seat_once_per_token()
    {
        // Nights of 0.8 s: long enough to drop in, short enough to play the whole match.
        await using var test = await TestServer.StartAsync(new LocalServerOptions { MatchTimeScale = 0.02 });
        var bots = await StartAsync(test, FiveRoles, 5, roleUseDuration: "5");
        foreach (var bot in bots)
            await StateAsync(bot, State.NightTargetSelect);
        int g = Innocent(bots);
        var lobbyId = bots[0].LobbyId!;
        // The game closes: both its connections go.
        var device = bots[g].Options.Device;
        await bots[g].DisposeAsync();
        await test.LoggedAsync("waits for its player to come back");

        var restarted = await test.BotAsync("Restarted", joinMatches: true, device: device);
        Assert.Equal(bots[g].Member!.id, restarted.Member!.id);
        Assert.True(await restarted.RejoinAsync(lobbyId));
        var start = await restarted.WaitForMatchStartAsync();
        Assert.Equal(bots[g].StartData!.role, start.role);
        var used = LastStartAnswer(restarted);

        // The same token again, from another connection, is refused; so is one for a seat it does not belong to.
        await using var raw = await test.RawAsync(test.Server.MatchPort);
        raw.Emit(CommKeys.gamejoin, JsonParser.Parser.Serialize(new MessageStructures.Game.Join(used.lobbyid, used.user, used.token)));
        Assert.False(JsonParser.Parser.Parse<JObject>(await raw.WaitAsync(CommKeys.gamejoin))!["events"]![0]!["events"]![0]!["data"]!.Value<bool>("joined"));

        // A stranger to the match gets no token: the lobby is in a match and refuses it.
        var stranger = await test.BotAsync("Stranger", joinMatches: true);
        Assert.False(await stranger.RejoinAsync(lobbyId));
        Assert.DoesNotContain(stranger.Messages, m => m.Event == CommKeys.lobby && m.Type == (int)LobbyType.StartResponse);

        var ends = await Task.WhenAll(bots.Where((_, i) => i != g).Append(restarted).Select(EndAsync));
        Assert.All(ends, e => Assert.Equal(5, e.users!.Count));
    }

    [Fact]
    public async Task A_seat_not_back_in_its_window_dies_with_Disconnect_and_gets_no_token()
    {
        await using var test = await TestServer.StartAsync(new LocalServerOptions { MatchTimeScale = 0.1, RejoinGrace = TimeSpan.FromMilliseconds(300) });
        var bots = await StartAsync(test, FiveRoles, 5, roleUseDuration: "5");
        foreach (var bot in bots)
            await StateAsync(bot, State.NightTargetSelect);
        int g = Innocent(bots);
        var marks = bots.Select(b => b.Mark()).ToArray();
        bots[g].DropMatch();
        for (int i = 0; i < bots.Length; i++)
        {
            if (i == g)
                continue;
            var die = await bots[i].WaitForAsync(m => IsGame(m, MessageType.Die) && m.Read<Die>()!.user == bots[g].Member, marks[i]);
            Assert.Equal(DeathReason.Disconnect, die.Read<Die>()!.reason);
        }
        // Its lobby connection is still in the lobby: asking again answers the lobby and no start.
        int mark = bots[g].Mark();
        Assert.True(await bots[g].RejoinAsync(bots[0].LobbyId!));
        await bots[g].ListLobbiesAsync();
        Assert.DoesNotContain(bots[g].Messages.Skip(mark), m => m.Event == CommKeys.lobby && m.Type == (int)LobbyType.StartResponse);
    }
}
