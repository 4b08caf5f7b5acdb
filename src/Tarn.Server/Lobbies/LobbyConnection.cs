using Tarn.Protocol.Vocabulary;
using Tarn.Server.Accounts;

namespace Tarn.Server.Lobbies;

/// <summary>One connection of the lobby server and what the lobby rules know about it.</summary>
internal sealed class LobbyConnection
{
    public LobbyConnection(string id, LocalServerOptions options, TimeSpan now)
    {
        Id = id;
        ConnectedAt = now;
        Chat = new RateLimit(options.ChatBurst, options.ChatPerSecond, now);
        Requests = new RateLimit(options.RequestBurst, options.RequestPerSecond, now);
    }

    public string Id { get; }
    public TimeSpan ConnectedAt { get; }
    public RateLimit Chat { get; }
    public RateLimit Requests { get; }
    public Account? Account { get; set; }
    public Member? Member { get; set; }
    public LobbyState? Lobby { get; set; }
    public bool IsServerBot { get; set; }

    public string Name => Member is null ? "connection " + Id : $"{Member.username} ({Member.id})";
}
