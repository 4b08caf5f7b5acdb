/*
 * Checks how a lobby turns into a match on a running test server, from the owner's start request
 * to the deal and the reopening of the lobby. The start tests write the roles and ready states
 * into the lobby data as JSON strings, and only then ask for the start. The answer is either a
 * StartFail with a reason or, for each member, a StartResponse whose token admits that member to
 * the match port. Steps that send a bot no message are followed through the server's log, so the
 * awaited log texts are part of what these tests depend on.
 */
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Lobby;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json.Linq;
using Tarn.Bots;
using Tarn.Protocol.Json;
using Tarn.Protocol.Transport;
using Tarn.Protocol.Vocabulary;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests;

public class MatchStartTests
{
    /// <summary>
    /// Builds the JSON text for the lobby's "roles" value: one property per class, holding an array
    /// of type and count. For example, one impostor Cleaner and two innocent Doctors give an
    /// "impostor" array and an "innocent" array with one entry each, the second with count 2. Types
    /// are written as their enum numbers.
    /// </summary>
    private static string Roles(params (RoleClass Class, RoleType Type, int Count)[] entries)
    {
        var obj = new JObject();
        // Grouping comes first because a second assignment to the same key would replace the first
        // array, and two impostor entries would shrink to one.
        foreach (var group in entries.GroupBy(e => e.Class))
            obj[group.Key.ToString()] = new JArray(group.Select(e => new JObject { ["type"] = (int)e.Type, ["count"] = e.Count }));
        return JsonParser.Parser.Serialize(obj);
    }

    /// <summary>
    /// Lists only the bots passed in, so a member left out has no entry at all rather than a false
    /// one. An empty sequence still gives a valid empty list.
    /// </summary>
    private static string Ready(IEnumerable<BotPlayer> bots, bool ready = true)
        => JsonParser.Parser.Serialize(bots.Select(b => new LobbyUserReady(b.Member, ready)).ToList());

    private static async Task<StartFailReason> StartFailureAsync(BotPlayer requester)
    {
        // The mark is taken before the request, so a fast answer is not missed and an answer to an
        // earlier request is not mistaken for this one.
        int since = requester.Mark();
        requester.RequestStart();
        // Waits for either kind of answer, so an unexpected success fails at the assert below
        // instead of waiting for a refusal that will not come.
        var message = await requester.WaitForAsync(m => m.Event == CommKeys.lobby && m.Type is (int)LobbyType.StartFail or (int)LobbyType.StartResponse, since);
        Assert.Equal((int)LobbyType.StartFail, message.Type);
        return message.Read<StartFailMessage>()!.reason;
    }

    /// <summary>
    /// The theory's lobby has three members, and the counts are judged against that: 1 + 1 is too
    /// few and 1 + 3 too many. From "no impostor" to "a role outside its class" the counts add up
    /// to 3, so the refusal must come from the roles themselves. The two ready-state rows use a
    /// role set that fits, which leaves readiness as the only ground.
    /// </summary>
    public static TheoryData<string, string, string, StartFailReason> Refusals => new()
    {
        { "no roles", "", "all", StartFailReason.RoleCountMatch },
        { "too few roles", Roles((RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.innocent, RoleType.Doctor, 1)), "all", StartFailReason.RoleCountMatch },
        { "too many roles", Roles((RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.innocent, RoleType.Doctor, 3)), "all", StartFailReason.RoleCountMatch },
        { "no impostor", Roles((RoleClass.innocent, RoleType.Doctor, 3)), "all", StartFailReason.RoleRequirmentFail },
        { "only impostors", Roles((RoleClass.impostor, RoleType.Random, 3)), "all", StartFailReason.RoleRequirmentFail },
        { "a role outside its class", Roles((RoleClass.impostor, RoleType.Invest, 1), (RoleClass.innocent, RoleType.Doctor, 2)), "all", StartFailReason.RoleRequirmentFail },
        { "unreadable roles", "{\"innocent\":5}", "all", StartFailReason.RoleRequirmentFail },
        { "one member not ready", Roles((RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.innocent, RoleType.Doctor, 2)), "owner and first", StartFailReason.UsersNotReady },
        { "no ready states", Roles((RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.innocent, RoleType.Doctor, 2)), "none", StartFailReason.UsersNotReady },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_start_is_refused_with_its_reason_and_the_lobby_stays_open(string what, string roles, string ready, StartFailReason reason)
    {
        await using var test = await TestServer.StartAsync();
        var (owner, members) = await test.LobbyAsync(2);
        // The "none" rows fall to the default arm, which sends an empty ready list rather than
        // leaving the key out.
        var readyBots = ready switch
        {
            "all" => new[] { owner, members[0], members[1] },
            "owner and first" => new[] { owner, members[0] },
            _ => Array.Empty<BotPlayer>(),
        };
        owner.SetData(new Dictionary<string, string> { ["roles"] = roles, ["readystates"] = Ready(readyBots) });
        Assert.Equal(reason, await StartFailureAsync(owner));
        // A fourth bot tries the join, since the first three are already members.
        Assert.True(await (await test.BotAsync()).JoinLobbyAsync(owner.LobbyId!), what + ": the lobby should still take joins");
    }

    [Fact]
    public async Task Only_the_owner_may_start()
    {
        await using var test = await TestServer.StartAsync();
        var (owner, members) = await test.LobbyAsync(1);
        // Roles for exactly two players and both of them ready, so that who asks is the only thing
        // left to refuse.
        owner.SetData(new Dictionary<string, string>
        {
            ["roles"] = Roles((RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.innocent, RoleType.Doctor, 1)),
            ["readystates"] = Ready([owner, members[0]]),
        });
        // The data and the request travel on different connections. Waiting until the member has
        // seen the update makes sure the server has handled the data before the request arrives.
        await members[0].NextAsync<Data.Update>(LobbyType.LobbyData);
        Assert.Equal(StartFailReason.OwnerCheck, await StartFailureAsync(members[0]));
    }

    [Fact]
    public async Task A_start_gives_each_member_its_own_token_and_the_match_server_deals_by_member_order()
    {
        await using var test = await TestServer.StartAsync(new LocalServerOptions { MatchTimeScale = 0.01 });
        var owner = await test.BotAsync("Owner", joinMatches: true);
        Assert.True(await owner.CreateLobbyAsync());
        var bots = new List<BotPlayer> { owner };
        for (int i = 0; i < 4; i++)
        {
            var bot = await test.BotAsync("Member " + i, joinMatches: true);
            Assert.True(await bot.JoinLobbyAsync(owner.LobbyId!));
            bots.Add(bot);
        }
        // The last joiner's chat update tells the owner that the lobby is complete before the
        // roles for five are set.
        await owner.NextAsync<Chat.Update>(LobbyType.ChatUpdate, u => u.user == bots[^1].Member);
        owner.SetData(new Dictionary<string, string>
        {
            ["roles"] = Roles((RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.impostor, RoleType.Random, 1), (RoleClass.innocent, RoleType.Doctor, 3)),
            ["readystates"] = Ready(bots),
            ["votingduration"] = "2",
            ["roleuseduration"] = "4",
        });
        owner.RequestStart();

        var results = new List<GameStartResult>();
        foreach (var bot in bots)
        {
            // Each bot reads the answer on its own connection, so the checks below prove that the
            // user and token are meant for that member.
            var result = await bot.NextAsync<GameStartResult>(LobbyType.StartResponse);
            Assert.Equal(GameStartResponse.OK, result.startResponse);
            Assert.True(result.user == bot.Member);
            Assert.Equal(owner.LobbyId, result.lobbyid);
            Assert.Equal("ws", result.gameserver!.transportRule);
            // The ip field carries the port as well, and the port field repeats it as text.
            Assert.Equal($"127.0.0.1:{test.Server.MatchPort}", result.gameserver.ip);
            Assert.Equal(test.Server.MatchPort.ToString(), result.gameserver.port);
            results.Add(result);
        }
        Assert.Equal(5, results.Select(r => r.token).Distinct().Count());
        Assert.All(results, r => Assert.True(r.token!.Length >= 22));

        // Joins wait while the match runs (asked right after the start, while the match is young).
        var late = await test.BotAsync();
        Assert.False(await late.JoinLobbyAsync(owner.LobbyId!));
        await test.LoggedAsync("is in a match");

        var starts = new List<MessageStructures.Lobby.StartData>();
        foreach (var bot in bots)
            starts.Add(await bot.WaitForMatchStartAsync());
        // The starts were collected in the order of bots, owner first and then by joining, so
        // equal sequences mean that seat numbers follow the joining order.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, starts.Select(s => s.number));
        Assert.All(starts, s => Assert.Equal(5, s.playerCount));
        // 60 s and 30 s by the settings, scaled as the match runs them.
        Assert.All(starts, s => Assert.Equal(0.6f, s.dayTime, 0.0001f));
        Assert.All(starts, s => Assert.Equal(0.3f, s.nightActionTime, 0.0001f));
        Assert.Equal(2, starts.Count(s => s.roleClass == RoleClass.impostor));
        Assert.Equal(3, starts.Count(s => s.roleClass == RoleClass.innocent && s.role == RoleType.Doctor));
        // The lobby asked for one Random impostor; the deal must have turned it into a concrete
        // role.
        Assert.DoesNotContain(starts, s => s.role == RoleType.Random);
        // Starts and bots are parallel lists, so the index pairs each start with the bot that
        // received it.
        var impostors = starts.Select((s, i) => (s, bot: bots[i])).Where(p => p.s.roleClass == RoleClass.impostor).ToList();
        foreach (var (start, bot) in impostors)
        {
            // With two impostors, each list must hold exactly one entry: the partner, and not the
            // receiver itself.
            var fellow = Assert.Single(start.imposters!);
            var other = impostors.Single(p => p.bot != bot);
            Assert.True(fellow.user == other.bot.Member);
            Assert.Equal(other.s.role, fellow.role);
        }
        Assert.All(starts.Where(s => s.roleClass != RoleClass.impostor), s => Assert.Empty(s.imposters!));

        // When the match ends the lobby takes joins again.
        foreach (var bot in bots)
            await bot.WaitForAsync(m => m.Event == CommKeys.game && m.Type == (int)MessageType.GameEnd);
        // The bots' GameEnd does not prove that the lobby has reopened, so the log line is awaited
        // before the bot refused earlier tries again.
        await test.LoggedAsync($"lobby {owner.LobbyId} is open again");
        Assert.True(await late.JoinLobbyAsync(owner.LobbyId!));
    }

    [Fact]
    public async Task A_token_is_single_use_and_bound_to_its_lobby_and_member()
    {
        await using var test = await TestServer.StartAsync();
        var (owner, members) = await test.LobbyAsync(2);
        owner.SetData(new Dictionary<string, string>
        {
            ["roles"] = Roles((RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.innocent, RoleType.Doctor, 2)),
            ["readystates"] = Ready([owner, members[0], members[1]]),
        });
        owner.RequestStart();
        var mine = await owner.NextAsync<GameStartResult>(LobbyType.StartResponse);
        var theirs = await members[0].NextAsync<GameStartResult>(LobbyType.StartResponse);

        // Each attempt opens a new connection to the match port. The answer is a batch inside a
        // batch, and Single at both levels fails the test if anything else comes with it.
        async Task<bool> JoinAsync(string? lobbyId, Member? user, string? token)
        {
            var raw = await test.RawAsync(test.Server.MatchPort);
            raw.Emit(CommKeys.gamejoin, JsonParser.Parser.Serialize(new MessageStructures.Game.Join(lobbyId, user, token)));
            var batch = JsonParser.Parser.Parse<GameEvent<int>>(await raw.WaitAsync(CommKeys.gamejoin))!;
            var single = batch.events.Single().events.Single();
            Assert.Equal((int)GameServerMessage.JoinResponse, single.type);
            return JsonParser.Parser.FromToken<JoinResponse>(single.data)!.joined;
        }

        // The order matters. Three attempts, each with one wrong value, come first, and the
        // correct join after them shows that a failed attempt does not use up the token. Repeating
        // that same join is then refused, while the other member's token still works.
        Assert.False(await JoinAsync(mine.lobbyid, theirs.user, mine.token));
        Assert.False(await JoinAsync("other", mine.user, mine.token));
        Assert.False(await JoinAsync(mine.lobbyid, mine.user, "guess"));
        Assert.True(await JoinAsync(mine.lobbyid, mine.user, mine.token));
        Assert.False(await JoinAsync(mine.lobbyid, mine.user, mine.token));
        Assert.True(await JoinAsync(theirs.lobbyid, theirs.user, theirs.token));
    }

    [Fact]
    public async Task Bad_input_on_the_match_server_is_dropped_and_the_connection_stays()
    {
        await using var test = await TestServer.StartAsync();
        var raw = await test.RawAsync(test.Server.MatchPort);
        // A JSON string where an object is expected gets no answer that the test could await, so
        // the log is the evidence.
        raw.Emit(CommKeys.gamejoin, "\"not a join\"");
        await test.LoggedAsync("unreadable join dropped");
        raw.Emit(CommKeys.game, "{\"type\":4,\"data\":{}}");
        await test.LoggedAsync("outside any match dropped");
        // This join can be read but names an unknown lobby and no user, so it is answered. The
        // answer on the same connection shows that the earlier bad input did not end it.
        raw.Emit(CommKeys.gamejoin, JsonParser.Parser.Serialize(new MessageStructures.Game.Join("x", null, "y")));
        await raw.WaitAsync(CommKeys.gamejoin);
        Assert.True(raw.Client.IsConnected);
    }

    [Fact]
    public async Task Nobody_joining_in_time_closes_the_match_and_reopens_the_lobby()
    {
        // The short timeout lets the match expire within the test; the members receive their start
        // answers, but none enters the match.
        await using var test = await TestServer.StartAsync(new LocalServerOptions { MatchJoinTimeout = TimeSpan.FromMilliseconds(200) });
        var (owner, members) = await test.LobbyAsync(2);
        owner.SetData(new Dictionary<string, string>
        {
            ["roles"] = Roles((RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.innocent, RoleType.Doctor, 2)),
            ["readystates"] = Ready([owner, members[0], members[1]]),
        });
        owner.RequestStart();
        await owner.NextAsync<GameStartResult>(LobbyType.StartResponse);
        await test.LoggedAsync("joined in time; the match is closed");
        await test.LoggedAsync($"lobby {owner.LobbyId} is open again");
        Assert.True(await (await test.BotAsync()).JoinLobbyAsync(owner.LobbyId!));
        // Zero open matches shows that the expired match was removed, not just that its lobby was
        // reopened.
        Assert.Equal(0, test.Server.Matches.OpenMatches);
    }
}
