/*
 * Runs a real server and lets a lobby owner fill seats with the chat command "/addbot". The
 * server's own bots then show up as ordinary members: they join, hold colours, can be kicked and
 * keep a fixed order. The tests send a command, wait for the record or log line that proves it was
 * handled, and only then look at the lobby or the server's count.
 */
using MessageStructures.Lobby.GameLobby;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests;

public class BotSeatTests
{
    [Fact]
    public async Task Addbot_seats_bots_that_take_colours_through_the_owner_and_never_more_than_the_free_seats()
    {
        await using var test = await TestServer.StartAsync();
        var owner = await test.BotAsync("Owner", colorFlow: true, actAsOwner: true);
        Assert.True(await owner.CreateLobbyAsync(5));
        owner.Chat("/addbot 2");
        // Three entries are the owner and two bots. The lobby may only be read after this update,
        // because seats and colours arrive in separate steps.
        await owner.NextAsync<Data.Update>(LobbyType.LobbyData, d =>
            JsonParser.Parser.Parse<List<LobbyUserColor>>(d.data!.GetValueOrDefault("lobbycolors") ?? "[]")!.Count == 3);
        var lobby = owner.Lobby!;
        var colors = JsonParser.Parser.Parse<List<LobbyUserColor>>(lobby.data["lobbycolors"])!;
        // Sorted by enum value, so it does not matter which member took which colour.
        Assert.Equal(new[] { LobbyColor.White, LobbyColor.Orange, LobbyColor.Purple }, colors.Select(c => c.color).Order());
        Assert.Equal(3, lobby.members.Count);

        owner.Chat("/addbot 9");
        // The search starts at the mark because the joins of the first two bots are still in the
        // message list and would match at once.
        await owner.NextAsync<Chat.Update>(LobbyType.ChatUpdate, u => u.type == Chat.Update.Type.Join, owner.Mark());
        await test.LoggedAsync("seats 1 bot(s)");
        owner.Chat("/addbot");
        await test.LoggedAsync("addbot refused: no free seat");
    }

    [Fact]
    public async Task A_kicked_server_bot_leaves_and_is_released()
    {
        await using var test = await TestServer.StartAsync();
        var owner = await test.BotAsync("Owner");
        Assert.True(await owner.CreateLobbyAsync());
        owner.Chat("/addbot");
        var join = await owner.NextAsync<Chat.Update>(LobbyType.ChatUpdate, u => u.type == Chat.Update.Type.Join);
        Assert.Equal(1, test.Server.BotCount);
        owner.Kick(join.user!);
        await owner.NextAsync<Chat.Update>(LobbyType.ChatUpdate, u => u.type == Chat.Update.Type.Leave && u.user == join.user);
        // The leave record can reach the owner before the bot is released, so the count is polled
        // up to the limit and the assertion below decides.
        var until = DateTime.UtcNow + TestServer.Limit;
        while (test.Server.BotCount > 0 && DateTime.UtcNow < until)
            await Task.Delay(10);
        Assert.Equal(0, test.Server.BotCount);
    }

    [Fact]
    public async Task Seeded_bots_take_their_seats_in_number_order()
    {
        await using var test = await TestServer.StartAsync(new LocalServerOptions { BotSeed = 11 });
        var owner = await test.BotAsync("Owner");
        Assert.True(await owner.CreateLobbyAsync(6));
        owner.Chat("/addbot 4");
        // Waiting for the last number is enough: if seats are taken in order, the other three have
        // joined by then.
        await owner.NextAsync<Chat.Update>(LobbyType.ChatUpdate, u => u.type == Chat.Update.Type.Join && u.user?.username == "Bot 4");
        Assert.Equal(new[] { "Owner", "Bot 1", "Bot 2", "Bot 3", "Bot 4" }, owner.Lobby!.members.Select(m => m.username));
    }
}
