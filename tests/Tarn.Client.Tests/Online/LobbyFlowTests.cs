/*
 * Runs the lobby's life from the client's side against a local server: creation, colours, ready
 * states, kicks, bans, roles and the start of a match. Most tests begin with OwnerInLobbyAsync,
 * which makes the client the owner, and bots then join as the other members. Writes show up in the
 * local lobby data first and reach the server in batches, so the tests either poll for a state
 * with Until or let traffic pass with Settle before they count or compare. Recorded "lobby"
 * payloads show what the server really sent back.
 */
using MessageStructures.Lobby;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Vocabulary;
using Tarn.Server;
using Key = Tarn.Client.GameLobby.LobbyDataKey;

namespace Tarn.Client.Tests.Online;

public class LobbyFlowTests
{
    /// <summary>
    /// A key that is not there yet reads as an empty list, so the polls can count entries before
    /// the first write.
    /// </summary>
    private static List<LobbyUserColor> Colors() => LobbyManager.Lobby.GetData<List<LobbyUserColor>>(Key.lobbycolors) ?? new();
    private static List<LobbyUserReady> Ready() => LobbyManager.Lobby.GetData<List<LobbyUserReady>>(Key.readyStates) ?? new();
    private static LobbyColor? ColorOf(Member m) => LobbyManager.GetUserColor(m);

    /// <summary>
    /// The order matters: Record subscribes on the connection that Boot brings up, and it must run
    /// before CreateLobby or the first data update would be missed. The caller disposes the
    /// returned setup.
    /// </summary>
    private static async Task<OnlineSetup> OwnerInLobbyAsync(ClientFixture f, LocalServerOptions? options = null)
    {
        var s = await OnlineSetup.StartAsync(f, options);
        s.Boot("Ada");
        s.Record();
        Assert.True(s.Driver.CreateLobby(new Lobby<User>.Settings { name = "Room", size = 8 }), "lobby not created");
        return s;
    }

    [Fact]
    public async Task A_created_lobby_gets_its_initial_data_in_one_write_and_the_owner_a_colour()
    {
        using var f = new ClientFixture();
        await using var s = await OwnerInLobbyAsync(f);
        var me = User.current!.member;
        s.Until(() => ColorOf(me) != null && Ready().Count == 1, "own colour");

        // The server broadcasts the whole map after every accepted write: the first one already holds every initial key.
        s.Until(() => s.LobbyIn.Any(p => p["type"]?.Value<int>() == 6), "first data update");
        // The enum value is compared as a number because the payload carries its type as an
        // integer. First picks the earliest update, as the list is only appended to.
        var first = s.LobbyIn.Select(p => p.ToObject<JObject>()!).First(p => (int)p["type"]! == (int)MessageStructures.Lobby.Type.LobbyData);
        var keys = ((JObject)first["data"]!["data"]!).Properties().Select(p => p.Name).ToHashSet();
        // The update may hold more keys than these, but none of these may be missing. The names
        // are the lower-case ones used on the wire.
        Assert.Superset(new HashSet<string> { "private", "joinable", "bannedusers", "showrolesondie", "name", "language", "votingduration", "roleuseduration", "lobbycolors", "roles", "readystates" }, keys);
        Assert.Equal("Room", VazivLobby.GetLobbyData(LobbyManager.Lobby.ID, Key.name));
        Assert.Equal("False", VazivLobby.GetLobbyData(LobbyManager.Lobby.ID, Key.@private));
        Assert.Equal(LobbyColor.White, ColorOf(me));
        Assert.True(LobbyManager.IsOwner);
        Assert.True(LobbyManager.Lobby.CanStart);
        Assert.Equal(8, LobbyManager.Lobby.MemberLimit);

        // Three writes to two keys within the batching delay travel as one write with the later value.
        s.Settle(0.5);
        int before = s.LobbyIn.Count(p => p["type"]?.Value<int>() == 6);
        LobbyManager.SaveData(Key.votingduration, 1);
        LobbyManager.SaveData(Key.roleuseduration, 1);
        LobbyManager.SaveData(Key.votingduration, 3);
        Assert.Equal("3", VazivLobby.GetLobbyData(LobbyManager.Lobby.ID, Key.votingduration)); // seen locally at once
        s.Until(() => s.LobbyIn.Count(p => p["type"]?.Value<int>() == 6) > before, "batched write answered");
        // Keeps running after the first answer, so that a second write would have time to appear
        // and break the Single check.
        s.Settle(0.6);
        // Skips the updates counted earlier: with 2 before and 3 now, one remains.
        var after = s.LobbyIn.Where(p => p["type"]?.Value<int>() == 6).Skip(before).ToList();
        var update = Assert.Single(after);
        Assert.Equal("3", update["data"]!["data"]!["votingduration"]!.Value<string>());
        Assert.Equal("1", update["data"]!["data"]!["roleuseduration"]!.Value<string>());
    }

    [Fact]
    public async Task Joining_bots_get_the_lowest_free_colours_ready_and_may_change_to_a_free_colour_only()
    {
        using var f = new ClientFixture();
        await using var s = await OwnerInLobbyAsync(f);
        var me = User.current!.member;
        // Each member's colour is awaited before the next one joins. Colours go out by lowest free
        // value, so joins that overlapped could swap Orange and Purple.
        s.Until(() => ColorOf(me) != null, "own colour");
        var b1 = await s.BotAsync("B1");
        Assert.True(await b1.JoinLobbyAsync(LobbyManager.Lobby.ID));
        s.Until(() => ColorOf(b1.Member!) != null, "first bot colour");
        var b2 = await s.BotAsync("B2");
        Assert.True(await b2.JoinLobbyAsync(LobbyManager.Lobby.ID));
        s.Until(() => ColorOf(b2.Member!) != null && Ready().Count == 3, "second bot colour");

        Assert.Equal([LobbyColor.White, LobbyColor.Orange, LobbyColor.Purple], new[] { me, b1.Member!, b2.Member! }.Select(m => ColorOf(m)!.Value));
        Assert.All(Ready(), r => Assert.True(r.ready));
        Assert.Equal(3, LobbyManager.Lobby.users.Count);

        b1.Chat("/changecolor 5");
        s.Until(() => ColorOf(b1.Member!) == LobbyColor.Red, "free colour taken");
        b2.Chat("/changecolor 5");       // taken
        b2.Chat("/changecolor x");       // no number
        b2.Chat("/changecolor 99");      // not a colour
        // The log line of the last command shows that all three were handled. The pause after it
        // gives a wrongly accepted change time to come back before the colours are checked.
        s.Until(() => f.Logged("/changecolor 99") && f.Logged("not a colour: 99"), "commands seen");
        s.Settle(0.5);
        Assert.Equal(LobbyColor.Purple, ColorOf(b2.Member!));
        Assert.Equal(LobbyColor.Red, ColorOf(b1.Member!));
        Assert.True(f.Logged("LobbyCommand: Error when convarting color int to enum"));
        Assert.Equal(3, Colors().Count);

        // A leaver's colour and ready entries are tidied by the owner.
        b2.Leave();
        // Three entries drop to two in both lists, the owner and the first bot.
        s.Until(() => Colors().Count == 2 && Ready().Count == 2, "leaver tidied");
        Assert.Equal(2, LobbyManager.Lobby.users.Count);
    }

    [Fact]
    public async Task A_kick_of_the_local_player_leaves_and_requests_the_lobby_list()
    {
        using var f = new ClientFixture();
        await using var s = await OnlineSetup.StartAsync(f);
        s.Boot("Ada");
        var owner = await s.BotAsync("Owner");
        Assert.True(await owner.CreateLobbyAsync(8));
        var member = await s.BotAsync("Member");
        Assert.True(await member.JoinLobbyAsync(owner.LobbyId!));
        List<NewGameLobbyMetadata>? list = null;
        // Hooked up before the kick, because the list arrives through this event and nothing keeps
        // it for a late listener.
        LobbyManager.OnLobbyListRecieved += l => list = l;
        Assert.True(s.Driver.JoinLobby(owner.LobbyId!));
        s.Until(() => LobbyManager.Lobby.users.Count == 3, "members listed");

        // A kick from a member who is not the owner is ignored.
        member.Kick(User.current!.member);
        // Nothing signals an ignored kick, so the test waits a while and then checks that the
        // player is still in.
        s.Settle(0.5);
        Assert.False(LobbyManager.Lobby.Leaved);

        owner.Kick(User.current!.member);
        // Leaving and receiving the list are separate steps, so both must have happened before the
        // checks.
        s.Until(() => LobbyManager.Lobby.Leaved && list != null, "kicked and list received");
        Assert.Equal("", LobbyManager.Lobby.ID);
        // The lobby was created with 8 but is listed with 7, so the expected value is not the
        // argument passed above.
        Assert.Contains(list!, l => l.lobbyid == owner.LobbyId && l.maxusercount == 7);
    }

    [Fact]
    public async Task A_banned_member_is_removed_and_cannot_join_again()
    {
        using var f = new ClientFixture();
        await using var s = await OwnerInLobbyAsync(f);
        var bot = await s.BotAsync("B1");
        var id = LobbyManager.Lobby.ID;
        Assert.True(await bot.JoinLobbyAsync(id));
        s.Until(() => LobbyManager.Lobby.users.Count == 2 && ColorOf(bot.Member!) != null, "bot in");
        s.Settle(0.4);

        LobbyManager.BanUser(bot.Member!);
        s.Until(() => LobbyManager.Lobby.users.Count == 1, "bot removed");
        var banned = LobbyManager.Lobby.GetData<List<Member>>(Key.bannedusers)!;
        Assert.Contains(banned, m => m == bot.Member);
        // The local list already holds the ban at this point. The rejoin is judged by the server,
        // so the stored value must contain the bot's id before the bot tries again.
        s.Until(() => s.LobbyIn.Any(p => p["type"]?.Value<int>() == 6 && (p["data"]?["data"]?["bannedusers"]?.Value<string>() ?? "").Contains(bot.Member!.id!)), "ban stored on the server");
        Assert.False(await bot.JoinLobbyAsync(id));
        s.Settle(0.3);
        Assert.Single(LobbyManager.Lobby.users);
        Assert.DoesNotContain(Colors(), c => c.user == bot.Member);
    }

    [Fact]
    public async Task Roles_are_added_once_per_spacing_removed_and_auto_assigned_then_frozen_at_the_start()
    {
        using var f = new ClientFixture();
        await using var s = await OwnerInLobbyAsync(f);
        var clock = 0.0;
        // The limiter reads this variable instead of real time, so spacing changes only when the
        // test moves the clock. Steps of 0.3 clear the 0.2 s limit.
        InputLimiter.Clock = () => clock;
        Dictionary<string, List<LobbyRoleData>> Roles() => LobbyManager.Lobby.GetData<Dictionary<string, List<LobbyRoleData>>>(Key.roles)!;
        s.Until(() => Ready().Count == 1, "owner ready");

        LobbyManager.AddRole(RoleClass.innocent, RoleType.Doctor);
        LobbyManager.AddRole(RoleClass.innocent, RoleType.Doctor); // within 0.2 s: dropped
        Assert.Equal(1, Roles()["innocent"].Single().count);
        clock += 0.3;
        LobbyManager.AddRole(RoleClass.innocent, RoleType.Doctor);
        clock += 0.3;
        LobbyManager.RemoveRole(RoleClass.innocent, RoleType.Doctor);
        clock += 0.3;
        LobbyManager.RemoveRole(RoleClass.impostor, RoleType.Cleaner); // no such entry: nothing
        // Doctor's count went 1, still 1 after the dropped call, 2 after the second accepted add,
        // and back to 1 after the removal.
        Assert.Equal(1, Roles()["innocent"].Single().count);
        // Removing a role that is not there must not leave an empty class entry behind either.
        Assert.False(Roles().ContainsKey("impostor"));
        s.Until(() => (VazivLobby.GetLobbyData(LobbyManager.Lobby.ID, Key.roles) ?? "").Contains("\"count\":1"), "roles saved");

        // Too few members for any suggestion: nothing changes.
        string? info = null;
        Notices.ShowInfo = (text, _, _) => info = text;
        LobbyManager.AssignAutoRoles();
        Assert.NotNull(info);
        Assert.Contains("4", info);

        var bots = new List<Tarn.Bots.BotPlayer>();
        for (int i = 0; i < 3; i++)
        {
            var bot = await s.BotAsync("B" + i);
            Assert.True(await bot.JoinLobbyAsync(LobbyManager.Lobby.ID));
            bots.Add(bot);
            // The owner plus the bots so far: for i = 0 two entries are expected, for i = 2 four.
            s.Until(() => Ready().Count == i + 2, "bot " + i + " ready: " + string.Join("\n", f.Log.TakeLast(15)));
        }
        LobbyManager.AssignAutoRoles();
        var suggestion = LobbyAutoRoleAssigner.Instance.roleSuggestions.Single(r => r.usercount == 4);
        // One role per member. The Doctor added by hand must not come on top of the suggestion.
        Assert.Equal(4, Roles().Values.SelectMany(l => l).Sum(r => r.count));
        foreach (var auto in suggestion.roles)
            Assert.Contains(Roles()[auto.@class.ToString()], r => r.type == auto.type && r.count == auto.count);
        s.Settle(0.5);
        // Kept as text, to compare with the frozen copy once the live roles have changed.
        var beforeFreeze = VazivLobby.GetLobbyData(LobbyManager.Lobby.ID, Key.roles);

        Assert.True(s.Driver.StartGame(), "no start answer");
        // StartGame also returns true when the server refuses, so the refusal is ruled out before
        // the result is read.
        Assert.Null(s.Driver.StartFail);
        Assert.Equal(MessageStructures.GameStartResponse.OK, s.Driver.StartResult!.startResponse);
        Assert.Equal(LobbyManager.Lobby.ID, s.Driver.StartResult.lobbyid);
        Assert.False(string.IsNullOrEmpty(s.Driver.StartResult.token));
        Assert.Equal("false", VazivLobby.GetLobbyData(LobbyManager.Lobby.ID, Key.joinable));

        LobbyManager.GameStarted();
        Assert.All(Ready(), r => Assert.False(r.ready));
        // During the match the frozen copies answer, whatever the live data says.
        var myColor = LobbyManager.GetUserColor(User.current!.member);
        LobbyManager.ChangeColor(User.current!.member, LobbyColor.Cyan);
        // Moves past the spacing limit. Otherwise the limiter could drop the add, and the roles
        // would match without the freeze being tested.
        clock += 1;
        LobbyManager.AddRole(RoleClass.innocent, RoleType.Snitch);
        Assert.Equal(myColor, LobbyManager.GetUserColor(User.current!.member));
        // Reads through LobbyManager.GetData, which gives the frozen copy during a match, whereas
        // Roles() above reads the live lobby data.
        Assert.Equal(beforeFreeze, JsonText(LobbyManager.GetData<JToken>(Key.roles)));
        Assert.Equal(4, LobbyManager.Lobby.savedUsers.Count);

        LobbyManager.GameEnded();
        // The colour change made during the match was stored in the live data, and it shows as
        // soon as the frozen copy no longer answers.
        Assert.Equal(LobbyColor.Cyan, LobbyManager.GetUserColor(User.current!.member));
    }

    private static string? JsonText(JToken? token) => token == null ? null : Tarn.Protocol.Json.JsonParser.Parser.Serialize(token);
}
