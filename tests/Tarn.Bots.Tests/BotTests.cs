/*
 * Runs bots against a real local server to check how an owner bot manages its lobby and how bots
 * play a started match. InitializeAsync starts a server for the test, BotAsync signs bots in to
 * it, and DisposeAsync closes the bots and then the server. Work happens asynchronously on the
 * other side, so a test sends something, waits with DataAsync or WaitForAsync until a bot has
 * received the result, and only then reads that bot's lobby copy through Read. Bots join one after
 * another because the expected colours and seat numbers follow the join order.
 */
using MessageStructures;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Bots.Tests;

public sealed class BotTests : IAsyncLifetime
{
    /// <summary>
    /// Serves both as the bots' own timeout and as the limit for the wait on the LeftLobby event.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly List<BotPlayer> _bots = new();
    private LocalServer _server = null!;

    public async Task InitializeAsync()
        => _server = await LocalServer.StartAsync(new LocalServerOptions { MatchTimeScale = 0.005 });

    /// <summary>
    /// Bots go first, while the server they are connected to is still running.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var bot in _bots)
            await bot.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The bot is listed before it signs in, so DisposeAsync also closes one whose sign-in throws.
    /// </summary>
    private async Task<BotPlayer> BotAsync(string name, bool joinMatches = false)
    {
        var bot = new BotPlayer(new BotOptions { Server = _server.BaseUrl, Name = name, JoinMatches = joinMatches, Timeout = Limit });
        _bots.Add(bot);
        await bot.SignInAsync();
        return bot;
    }

    /// <summary>
    /// Matches on the data of a single lobby update. Callers use GetValueOrDefault for a key that
    /// an early update may lack. A since value from Mark leaves out messages received before that
    /// point.
    /// </summary>
    private static Task<BotMessage> DataAsync(BotPlayer bot, Func<Dictionary<string, string>, bool> match, int since = 0)
        => bot.WaitForAsync(m => m.Event == CommKeys.lobby && m.Type == (int)LobbyType.LobbyData && match(m.Read<Data.Update>()!.data!), since);

    /// <summary>
    /// Reads the bot's current lobby copy rather than a message, so wait for the right update
    /// first. A missing key is read as "[]" and gives an empty list.
    /// </summary>
    private static List<T> Read<T>(BotPlayer bot, string key)
        => JsonParser.Parser.Parse<List<T>>(bot.Lobby!.data.GetValueOrDefault(key) ?? "[]")!;

    [Fact]
    public async Task An_owner_bot_writes_the_first_data_and_answers_each_colour_request_with_the_lowest_free_colour_and_ready()
    {
        var owner = await BotAsync("Owner");
        Assert.True(await owner.CreateLobbyAsync());
        var a = await BotAsync("A");
        Assert.True(await a.JoinLobbyAsync(owner.LobbyId!));
        var b = await BotAsync("B");
        Assert.True(await b.JoinLobbyAsync(owner.LobbyId!));

        // Three ready entries mean that the owner, A and B have all been answered, so the colours
        // read next are complete.
        await DataAsync(b, d => JsonParser.Parser.Parse<List<LobbyUserReady>>(d.GetValueOrDefault("readystates") ?? "[]")!.Count(r => r.ready) == 3);
        var colors = Read<LobbyUserColor>(b, "lobbycolors");
        Assert.Equal(LobbyColor.White, colors.Single(c => c.user == owner.Member).color);
        Assert.Equal(LobbyColor.Orange, colors.Single(c => c.user == a.Member).color);
        Assert.Equal(LobbyColor.Purple, colors.Single(c => c.user == b.Member).color);
        Assert.Equal("Owner's lobby", b.Lobby!.data["name"]);
        Assert.Equal("{}", b.Lobby.data["roles"]);
    }

    [Fact]
    public async Task A_colour_change_is_granted_only_when_the_colour_is_free()
    {
        var owner = await BotAsync("Owner");
        Assert.True(await owner.CreateLobbyAsync());
        var a = await BotAsync("A");
        Assert.True(await a.JoinLobbyAsync(owner.LobbyId!));
        // A must hold its first colour before asking for another, or the owner's first grant could
        // arrive after the request and confuse the result.
        await DataAsync(a, d => (d.GetValueOrDefault("lobbycolors") ?? "").Contains(a.Member!.id!));

        a.Chat("/changecolor 5");
        // Colour 5 is Red, so this wait ends once the free colour has been granted.
        await DataAsync(a, d => JsonParser.Parser.Parse<List<LobbyUserColor>>(d["lobbycolors"])!.Any(c => c.user == a.Member && c.color == LobbyColor.Red));
        a.Chat("/changecolor 0"); // the owner wears White
        // Once the owner has seen the command, anything it wrote in answer reaches A before the owner's next line.
        await owner.WaitForAsync(m => m.Event == CommKeys.lobby && m.Type == (int)LobbyType.Chat && m.Read<Chat.In>()!.message == "/changecolor 0");
        owner.Chat("after");
        await a.WaitForAsync(m => m.Event == CommKeys.lobby && m.Type == (int)LobbyType.Chat && m.Read<Chat.In>()!.message == "after");
        // A refusal is shown only by nothing changing, so the check has to come after the "after"
        // line has reached A.
        Assert.Equal(LobbyColor.Red, Read<LobbyUserColor>(a, "lobbycolors").Single(c => c.user == a.Member).color);
    }

    [Fact]
    public async Task An_owner_bot_removes_the_colour_and_ready_entries_of_a_member_who_left()
    {
        var owner = await BotAsync("Owner");
        Assert.True(await owner.CreateLobbyAsync());
        var a = await BotAsync("A");
        Assert.True(await a.JoinLobbyAsync(owner.LobbyId!));
        await DataAsync(owner, d => (d.GetValueOrDefault("readystates") ?? "").Contains(a.Member!.id!));
        // The mark is taken before A leaves. Without it, an update from before A joined, which has
        // no entry for A either, could satisfy the wait below.
        int since = owner.Mark();
        a.Leave();
        await DataAsync(owner, d => !d["readystates"].Contains(a.Member!.id!) && !d["lobbycolors"].Contains(a.Member.id!), since);
        // Only the owner's own colour is left.
        Assert.Single(Read<LobbyUserColor>(owner, "lobbycolors"));
    }

    [Fact]
    public async Task A_bot_named_in_the_owners_kick_leaves_and_says_so()
    {
        var owner = await BotAsync("Owner");
        Assert.True(await owner.CreateLobbyAsync());
        var a = await BotAsync("A");
        var left = new TaskCompletionSource<string>();
        // Subscribed before the join and the kick, so the event can't be missed. TrySetResult
        // tolerates a repeated event, where SetResult would throw.
        a.LeftLobby += id => left.TrySetResult(id);
        Assert.True(await a.JoinLobbyAsync(owner.LobbyId!));
        var lobbyId = owner.LobbyId!;

        a.Kick(owner.Member!); // not the owner: ignored by everyone
        owner.Kick(a.Member!);
        // Without the limit, an event that never comes would hang the test instead of failing it.
        Assert.Equal(lobbyId, await left.Task.WaitAsync(Limit));
        Assert.Null(a.LobbyId);
        Assert.Equal(owner.LobbyId, lobbyId);
    }

    [Fact]
    public async Task Bots_in_a_started_lobby_join_the_match_play_it_and_see_it_end()
    {
        var owner = await BotAsync("Owner", joinMatches: true);
        Assert.True(await owner.CreateLobbyAsync());
        var a = await BotAsync("A", joinMatches: true);
        Assert.True(await a.JoinLobbyAsync(owner.LobbyId!));
        var b = await BotAsync("B", joinMatches: true);
        Assert.True(await b.JoinLobbyAsync(owner.LobbyId!));
        var bots = new[] { owner, a, b };
        await DataAsync(owner, d => JsonParser.Parser.Parse<List<LobbyUserReady>>(d.GetValueOrDefault("readystates") ?? "[]")!.Count(r => r.ready) == 3);
        // Two Doctors and one Cleaner make three roles, one for each bot. The role lists are
        // themselves JSON text, because lobby data holds only strings.
        owner.SetData(new Dictionary<string, string>
        {
            ["roles"] = JsonParser.Parser.Serialize(new JObject
            {
                ["innocent"] = new JArray(new JObject { ["type"] = (int)RoleType.Doctor, ["count"] = 2 }),
                ["impostor"] = new JArray(new JObject { ["type"] = (int)RoleType.Cleaner, ["count"] = 1 }),
            }),
            ["votingduration"] = "0",
            ["roleuseduration"] = "0",
        });
        owner.RequestStart();

        var starts = new List<MessageStructures.Lobby.StartData>();
        foreach (var bot in bots)
            starts.Add(await bot.WaitForMatchStartAsync());
        // Starts are collected in the order of the bots array, so seats 0, 1, 2 show that seating
        // follows the join order. It also lets an index into starts pick the bot below.
        Assert.Equal(new[] { 0, 1, 2 }, starts.Select(s => s.number));
        foreach (var bot in bots)
            await bot.WaitForAsync(m => m.Event == CommKeys.game && m.Type == (int)MessageStructures.Game.MessageType.GameEnd);
        Assert.All(bots, bot => Assert.True(bot.MatchEnded));

        // The impostor lives through the first night and always acts: its choice is echoed to it alone.
        var impostor = bots[starts.FindIndex(s => s.roleClass == RoleClass.impostor)];
        // First throws if no echo came, so this line also checks that the impostor acted.
        var echo = impostor.Messages.First(m => m.Event == CommKeys.game && m.Type == (int)MessageStructures.Game.MessageType.TargetSelect);
        var chosen = echo.Data!["user"]!.ToObject<Member>()!;
        Assert.Contains(bots, bot => bot != impostor && bot.Member == chosen);
    }
}
