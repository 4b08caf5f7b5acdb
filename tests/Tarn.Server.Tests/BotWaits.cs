using MessageStructures;
using MessageStructures.Lobby.GameLobby;
using Tarn.Bots;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests;

internal static class BotWaits
{
    /// <summary>The next "lobby" record of a type (at or after <paramref name="since"/>) that matches.</summary>
    public static async Task<T> NextAsync<T>(this BotPlayer bot, LobbyType type, Func<T, bool>? match = null, int since = 0)
    {
        var message = await bot.WaitForAsync(m => m.Event == CommKeys.lobby && m.Type == (int)type
            && m.Read<T>() is { } record && (match is null || match(record)), since);
        return message.Read<T>()!;
    }

    /// <summary>"lobby" records of a type received from <paramref name="since"/> on.</summary>
    public static List<T> All<T>(this BotPlayer bot, LobbyType type, int since = 0)
        => bot.Messages.Skip(since).Where(m => m.Event == CommKeys.lobby && m.Type == (int)type).Select(m => m.Read<T>()!).ToList();

    /// <summary>
    /// Sends a chat line from <paramref name="from"/> and waits until <paramref name="to"/> has it: everything the
    /// server sent <paramref name="to"/> before that line has then arrived too.
    /// </summary>
    public static async Task ProbeAsync(BotPlayer from, params BotPlayer[] to)
    {
        var text = "probe " + Guid.NewGuid().ToString("N");
        from.Chat(text);
        foreach (var bot in to)
            await bot.NextAsync<Chat.In>(LobbyType.Chat, c => c.message == text);
    }
}
