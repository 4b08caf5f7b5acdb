/*
 * Tests lobby behaviour from the client's side, with bots connected to a running TestServer. A
 * test starts its own server and usually calls LobbyAsync, which gives an owner and the asked
 * number of further members. It then waits for messages with NextAsync and for refusals with
 * LoggedAsync, because a request is handled some time after it is sent. Mark notes a position in a
 * bot's messages so that later searches leave out older ones. Where a test must show that nothing
 * was sent, it first waits with ProbeAsync.
 */
using MessageStructures;
using MessageStructures.Lobby.GameLobby;
using Tarn.Bots;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests;

public class LobbyTests
{
    /// <summary>
    /// The limit is held between 2 and 13: -5 and 1 are raised to 2, 500 is lowered to 13, and
    /// values inside the range are kept.
    /// </summary>
    [Theory]
    [InlineData(-5, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(8, 8)]
    [InlineData(13, 13)]
    [InlineData(500, 13)]
    public async Task Create_clamps_the_member_limit_and_the_creator_owns_the_lobby(int size, int limit)
    {
        await using var test = await TestServer.StartAsync();
        var owner = await test.BotAsync();
        Assert.True(await owner.CreateLobbyAsync(size));

        var created = await owner.NextAsync<Create.In>(LobbyType.CreateLobby);
        Assert.Equal(Create.LobbyCreateResult.OK, created.result);
        var lobby = owner.Lobby!;
        Assert.Equal(created.lobbyid, lobby.id);
        Assert.Equal(limit, lobby.memberlimit);
        Assert.True(lobby.owner == owner.Member);
        Assert.True(Assert.Single(lobby.members) == owner.Member);
        // A lobby made by hand starts with this key already set; one made by quick play has "true"
        // instead.
        Assert.Equal("false", lobby.data["isglobal"]);
    }

    [Fact]
    public async Task Joining_by_id_shows_the_lobby_to_the_joiner_and_the_join_to_the_others()
    {
        await using var test = await TestServer.StartAsync();
        var (owner, members) = await test.LobbyAsync(2);

        var seen = members[1].Lobby!;
        // Members are listed in the order they joined, with the owner first. The owner's join
        // notices below must come in that same order.
        Assert.Equal(new[] { owner.Member!.id, members[0].Member!.id, members[1].Member!.id }, seen.members.Select(m => m.id));
        var joins = owner.All<Chat.Update>(LobbyType.ChatUpdate).Where(u => u.type == Chat.Update.Type.Join).Select(u => u.user!.id).ToList();
        Assert.Equal(new[] { members[0].Member!.id, members[1].Member!.id }, joins);
        // A joiner is never told about its own join.
        Assert.DoesNotContain(members[1].All<Chat.Update>(LobbyType.ChatUpdate), u => u.user == members[1].Member);
    }

    [Fact]
    public async Task Joins_are_refused_when_full_unknown_banned_or_not_joinable()
    {
        await using var test = await TestServer.StartAsync();
        // A limit of 3 seats two members: the client counts the lobby as full at limit - 1.
        var (owner, members) = await test.LobbyAsync(1, size: 3);
        var late = await test.BotAsync();
        // A refused join looks the same to the client whatever the reason, so the log line after
        // each attempt shows which rule refused it.
        Assert.False(await late.JoinLobbyAsync(owner.LobbyId!));
        await test.LoggedAsync("is full");
        Assert.False(await late.JoinLobbyAsync("no-such-lobby"));
        await test.LoggedAsync("does not exist");

        // The member has to go first. In a lobby that is still full, the next join would be
        // refused for that reason and the "joinable" rule would go untested.
        members[0].Leave();
        await owner.NextAsync<Chat.Update>(LobbyType.ChatUpdate, u => u.type == Chat.Update.Type.Leave);
        owner.SetData(new Dictionary<string, string> { ["joinable"] = "false" });
        // The owner and the late player use different connections, so their requests have no fixed
        // order. Seeing the broadcast proves that the write is in force before the join is tried.
        await owner.NextAsync<Data.Update>(LobbyType.LobbyData, d => d.data!.GetValueOrDefault("joinable") == "false");
        Assert.False(await late.JoinLobbyAsync(owner.LobbyId!));
        await test.LoggedAsync("is not joinable");

        // "joinable" is set back in the same write, which leaves the ban as the one reason to
        // refuse the next join.
        owner.SetData(new Dictionary<string, string>
        {
            ["joinable"] = "true",
            ["bannedusers"] = JsonParser.Parser.Serialize(new List<Member> { late.Member! }),
        });
        await owner.NextAsync<Data.Update>(LobbyType.LobbyData, d => d.data!.GetValueOrDefault("joinable") == "true");
        Assert.False(await late.JoinLobbyAsync(owner.LobbyId!));
        await test.LoggedAsync("banned this player");
        Assert.Equal(1, test.Server.Lobbies.Snapshot().Single().Members);
    }

    [Fact]
    public async Task An_owner_who_leaves_passes_the_lobby_to_the_next_member_and_an_empty_lobby_disappears()
    {
        await using var test = await TestServer.StartAsync();
        var (owner, members) = await test.LobbyAsync(2);
        // Taken before the owner leaves, so that notices from building the lobby do not count in
        // the order checked below.
        int since = members[1].Mark();
        owner.Leave();

        var ownerChange = await members[1].NextAsync<Owner.Set>(LobbyType.Owner, since: since);
        Assert.True(ownerChange.owner == members[0].Member);
        // The leave is awaited as well as the owner change, so both notices are present when their
        // order is compared.
        await members[1].NextAsync<Chat.Update>(LobbyType.ChatUpdate, u => u.type == Chat.Update.Type.Leave && u.user == owner.Member, since);
        // The new owner is announced before the leave, so that owner already tidies the leaver's entries.
        var order = members[1].Messages.Skip(since).Where(m => m.Type is (int)LobbyType.Owner or (int)LobbyType.ChatUpdate).Select(m => m.Type).ToList();
        Assert.Equal(new[] { (int)LobbyType.Owner, (int)LobbyType.ChatUpdate }, order);
        Assert.True(members[0].IsOwner);

        members[0].Leave();
        members[1].Leave();
        var lister = await test.BotAsync();
        // The last two leaves come from separate connections. Waiting for the closing line makes
        // sure both were handled before the list is asked for.
        await test.LoggedAsync("is empty and closed");
        Assert.Empty(await lister.ListLobbiesAsync());
    }

    [Fact]
    public async Task Only_the_owner_writes_data_and_every_change_broadcasts_the_complete_map()
    {
        await using var test = await TestServer.StartAsync();
        var (owner, members) = await test.LobbyAsync(1);
        // The keys are written in two steps. The update caused by the second must still carry
        // "name" and "roles" from the first, since clients get the whole map and not just the
        // change.
        owner.SetData(new Dictionary<string, string> { ["roles"] = "{}", ["name"] = "Room" });
        owner.SetData(new Dictionary<string, string> { ["votingduration"] = "3" });
        var update = await members[0].NextAsync<Data.Update>(LobbyType.LobbyData, d => d.data!.ContainsKey("votingduration"));
        Assert.Equal("Room", update.data!["name"]);
        Assert.Equal("{}", update.data["roles"]);
        Assert.Equal("false", update.data["isglobal"]);

        // The owner must have received the broadcasts of its own writes before the mark is taken;
        // one arriving later would be counted as a result of the refused writes.
        await owner.NextAsync<Data.Update>(LobbyType.LobbyData, d => d.data!.ContainsKey("votingduration"));
        int since = owner.Mark();
        members[0].SetData(new Dictionary<string, string> { ["name"] = "Mine" });
        await test.LoggedAsync("only the owner writes lobby data");
        // This write holds nothing but a key kept by the server, so nothing is left to store and
        // no broadcast follows.
        owner.SetData(new Dictionary<string, string> { ["isglobal"] = "true" });
        await test.LoggedAsync("\"isglobal\" kept by the server");
        // Without this wait the check below could pass merely because an unwanted broadcast was
        // still on its way.
        await BotWaits.ProbeAsync(owner, owner);
        Assert.Empty(owner.All<Data.Update>(LobbyType.LobbyData, since));

        // Server-kept keys are left out of a write; the rest of it still counts.
        owner.SetData(new Dictionary<string, string> { ["startCountdown"] = "1", ["name"] = "Renamed" });
        var renamed = await members[0].NextAsync<Data.Update>(LobbyType.LobbyData, d => d.data!["name"] == "Renamed");
        Assert.False(renamed.data!.ContainsKey("startCountdown"));
        Assert.Equal("false", renamed.data["isglobal"]);
    }

    [Fact]
    public async Task Chat_is_relayed_to_every_member_with_the_sender_the_server_knows()
    {
        await using var test = await TestServer.StartAsync();
        var (owner, members) = await test.LobbyAsync(2);
        // The message carries a lobby id and a text but no sender, so the name that the others see
        // has to come from the server. The accented letter checks that text outside ASCII arrives
        // unchanged.
        var raw = JsonParser.Parser.Serialize(new Chat.Out(owner.LobbyId, "héllo").asJson);
        members[0].Emit(CommKeys.lobby, raw);

        // The sender is in this list too: a client gets its own line back from the server.
        foreach (var bot in new[] { owner, members[0], members[1] })
        {
            var line = await bot.NextAsync<Chat.In>(LobbyType.Chat, c => c.message == "héllo");
            Assert.True(line.sender == members[0].Member);
            Assert.Equal(members[0].Member!.username, line.sender!.username);
            Assert.Equal(owner.LobbyId, line.lobbyid);
        }
    }

    [Fact]
    public async Task Oversized_and_too_frequent_chat_lines_are_dropped()
    {
        // At 0.01 lines a second a new place opens after 100 seconds, so the burst of 5 is all the
        // owner can use during the test.
        await using var test = await TestServer.StartAsync(new LocalServerOptions { ChatMaxLength = 50, ChatBurst = 5, ChatPerSecond = 0.01 });
        var (owner, members) = await test.LobbyAsync(1);
        owner.Chat(new string('x', 51));
        await test.LoggedAsync("is longer than 50");
        for (int i = 0; i < 8; i++)
            owner.Chat("line " + i);
        await test.LoggedAsync("over the rate limit");
        await BotWaits.ProbeAsync(members[0], members[0]);
        // The refused long line used up one of the five.
        var relayed = members[0].All<Chat.In>(LobbyType.Chat).Where(c => c.sender == owner.Member).Select(c => c.message).ToList();
        Assert.Equal(Enumerable.Range(0, 4).Select(i => "line " + i), relayed);
    }

    [Fact]
    public async Task A_kick_by_the_owner_removes_the_member_even_when_its_client_ignores_it()
    {
        await using var test = await TestServer.StartAsync();
        var owner = await test.BotAsync("Owner");
        Assert.True(await owner.CreateLobbyAsync());
        // This bot stays when it is told to go, so its removal can only be the server's doing.
        var stubborn = await test.BotAsync("Stubborn", leaveWhenKicked: false);
        Assert.True(await stubborn.JoinLobbyAsync(owner.LobbyId!));
        var witness = await test.BotAsync("Witness");
        Assert.True(await witness.JoinLobbyAsync(owner.LobbyId!));
        await owner.NextAsync<Chat.Update>(LobbyType.ChatUpdate, u => u.user == witness.Member);

        // Taken after the witness has joined, so that the notices compared below are those of the
        // kick alone.
        int since = witness.Mark();
        owner.Kick(stubborn.Member!);
        // The kicked client still gets the command line, so a well-behaved client leaves by itself.
        await stubborn.NextAsync<Chat.In>(LobbyType.Chat, c => c.message!.StartsWith("/kick "));
        // The leave is the second of the two notices, so once it is here the kick notice has
        // arrived as well.
        await witness.NextAsync<Chat.Update>(LobbyType.ChatUpdate, u => u.type == Chat.Update.Type.Leave, since);
        var notices = witness.All<Chat.Update>(LobbyType.ChatUpdate, since);
        Assert.Equal(new[] { Chat.Update.Type.Kick, Chat.Update.Type.Leave }, notices.Select(n => n.type));
        Assert.All(notices, n => Assert.True(n.user == stubborn.Member));

        // Ignoring the kick gets the client nowhere: its lines are refused.
        stubborn.Emit(CommKeys.lobby, JsonParser.Parser.Serialize(new Chat.Out(owner.LobbyId, "still here").asJson));
        // The line above is sent as raw text with the owner's lobby id, so the refusal does not
        // depend on which lobby the bot believes it is in.
        await test.LoggedAsync("chat refused: not a member");
        Assert.Equal(2, test.Server.Lobbies.Snapshot().Single().Members);
        // A kick is not a ban: the member may come back.
        Assert.True(await stubborn.JoinLobbyAsync(owner.LobbyId!));
    }

    [Fact]
    public async Task A_banned_member_is_removed_and_cannot_rejoin()
    {
        await using var test = await TestServer.StartAsync();
        var (owner, members) = await test.LobbyAsync(2);
        int since = members[1].Mark();
        owner.Ban(members[0].Member!);

        // Both notices are awaited before the banned player tries again, so the attempt meets a
        // finished ban and not one in progress.
        await members[1].NextAsync<Chat.Update>(LobbyType.ChatUpdate, u => u.type == Chat.Update.Type.Ban && u.user == members[0].Member, since);
        await members[1].NextAsync<Chat.Update>(LobbyType.ChatUpdate, u => u.type == Chat.Update.Type.Leave && u.user == members[0].Member, since);
        Assert.False(await members[0].JoinLobbyAsync(owner.LobbyId!));
        Assert.Equal(2, test.Server.Lobbies.Snapshot().Single().Members);
    }

    [Fact]
    public async Task Commands_of_a_member_who_is_not_the_owner_change_nothing()
    {
        await using var test = await TestServer.StartAsync();
        var (owner, members) = await test.LobbyAsync(2);
        // A member tries to remove another member, then the owner, and then to take the lobby for
        // itself.
        members[0].Kick(members[1].Member!);
        members[0].Kick(owner.Member!);
        members[0].SetOwner(members[0].Member!);
        // This line belongs to the last of the three attempts, which were sent in order on one
        // connection.
        await test.LoggedAsync("only the owner hands the lobby over");
        members[0].Chat("/addbot 3");
        await BotWaits.ProbeAsync(members[0], owner, members[1]);
        Assert.Equal(3, test.Server.Lobbies.Snapshot().Single().Members);
        Assert.True(owner.IsOwner);
        // Join notices from building the lobby are expected; a notice of another type would mean
        // that one of the commands took effect.
        Assert.DoesNotContain(owner.All<Chat.Update>(LobbyType.ChatUpdate), u => u.type != Chat.Update.Type.Join);
        Assert.Equal(0, test.Server.BotCount);
    }

    [Fact]
    public async Task The_owner_hands_the_lobby_to_a_member_but_not_to_a_stranger()
    {
        await using var test = await TestServer.StartAsync();
        var (owner, members) = await test.LobbyAsync(1);
        var stranger = await test.BotAsync();
        // Ownership can go only to someone inside the lobby. The refusal is awaited before the
        // valid request, so the owner change seen later comes from the second one.
        owner.SetOwner(stranger.Member!);
        await test.LoggedAsync("the new owner is not a member");
        owner.SetOwner(members[0].Member!);
        var change = await members[0].NextAsync<Owner.Set>(LobbyType.Owner);
        Assert.True(change.owner == members[0].Member);
        // IsOwner is asked of the bot, so the old owner must have heard of the change before its
        // answer means anything.
        await owner.NextAsync<Owner.Set>(LobbyType.Owner);
        Assert.False(owner.IsOwner);
        Assert.True(members[0].IsOwner);
    }

    [Fact]
    public async Task The_lobby_list_describes_every_lobby_quick_play_first()
    {
        await using var test = await TestServer.StartAsync();
        var (owner, _) = await test.LobbyAsync(1, size: 6);
        var quick = await test.BotAsync();
        Assert.True(await quick.QuickPlayAsync("english"));

        var lobbys = await (await test.BotAsync()).ListLobbiesAsync();
        Assert.Equal(2, lobbys.Count);
        // The quick play lobby was made second but is listed first, so the order does not simply
        // follow creation.
        Assert.Equal("true", lobbys[0].data["isglobal"]);
        Assert.Equal(owner.LobbyId, lobbys[1].id);
        Assert.Equal(6, lobbys[1].memberlimit);
        Assert.Equal(2, lobbys[1].members.Count);
        Assert.True(lobbys[1].owner == owner.Member);
    }

    /// <summary>
    /// LOBBY and OTHER are filled in when the test runs, because lobby ids are not known while this
    /// table is built. The first payload is a valid JSON string whose content is not JSON, and the
    /// second is valid JSON of the wrong shape; the others are well formed and break a rule or a
    /// field's type.
    /// </summary>
    public static TheoryData<string, string> BadRequests => new()
    {
        { "not an envelope", "\"{oops\"" },
        { "wrong shape", "[1,2,3]" },
        { "unknown type", "{\"type\":42,\"data\":{}}" },
        { "answer type", "{\"type\":10,\"data\":{}}" },
        { "field of the wrong type", "{\"type\":6,\"data\":{\"lobbyid\":\"LOBBY\",\"datas\":\"not a map\"}}" },
        { "someone else's lobby", "{\"type\":6,\"data\":{\"lobbyid\":\"OTHER\",\"datas\":{\"name\":\"x\"}}}" },
        { "lobby that does not exist", "{\"type\":7,\"data\":{\"lobbyid\":\"nope\",\"message\":\"hi\"}}" },
        { "leave of a lobby not joined", "{\"type\":5,\"data\":{\"lobbyid\":\"OTHER\"}}" },
        { "start of a lobby not owned", "{\"type\":0,\"data\":{\"lobbyid\":\"OTHER\"}}" },
        { "server-owned key", "{\"type\":6,\"data\":{\"lobbyid\":\"LOBBY\",\"datas\":{\"longCountdown\":\"5\"}}}" },
        { "null value", "{\"type\":6,\"data\":{\"lobbyid\":\"LOBBY\",\"datas\":{\"name\":null}}}" },
        { "ban list that is not members", "{\"type\":6,\"data\":{\"lobbyid\":\"LOBBY\",\"datas\":{\"bannedusers\":\"[1,2]\"}}}" },
        { "negative countdown", "{\"type\":6,\"data\":{\"lobbyid\":\"LOBBY\",\"datas\":{\"countdown\":\"-3\"}}}" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_input_is_refused_with_a_log_line_and_changes_nothing(string what, string payload)
    {
        await using var test = await TestServer.StartAsync();
        var (owner, members) = await test.LobbyAsync(1);
        var (other, _) = await test.LobbyAsync(0);
        // Copies are taken of both lobbies, because some payloads aim at the lobby the sender is
        // not in.
        var before = test.Server.Lobbies.DataOf(owner.LobbyId!)!.ToDictionary();
        var otherBefore = test.Server.Lobbies.DataOf(other.LobbyId!)!.ToDictionary();
        // The cases log different texts, so the test compares the number of lines; the case name
        // tells which one failed.
        int logged = test.Log.Count;
        int since = members[0].Mark();

        owner.Emit(CommKeys.lobby, payload.Replace("LOBBY", owner.LobbyId).Replace("OTHER", other.LobbyId));

        // The probe uses the connection that sent the bad input, so it also shows that the
        // connection still works afterwards.
        await BotWaits.ProbeAsync(owner, members[0]);
        Assert.True(test.Log.Count > logged, what + ": no log line");
        Assert.Empty(members[0].All<Data.Update>(LobbyType.LobbyData, since));
        Assert.Equal(before, test.Server.Lobbies.DataOf(owner.LobbyId!));
        Assert.Equal(otherBefore, test.Server.Lobbies.DataOf(other.LobbyId!));
        // The first lobby still has its owner and one member, and the other has its owner alone.
        Assert.Equal(new[] { 2, 1 }, test.Server.Lobbies.Snapshot().Select(l => l.Members));
        Assert.True(owner.IsConnected);
    }
}
