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
        SignIns = new RateLimit(options.SignInBurst, options.SignInPerSecond, now);
    }

    public string Id { get; }
    public TimeSpan ConnectedAt { get; }
    public RateLimit Chat { get; }
    public RateLimit Requests { get; }
    public RateLimit SignIns { get; }
    public int FailedSignIns { get; set; }
    /// <summary>Disconnected, or handed to the host to close: it is sent nothing more.</summary>
    public bool Closed { get; set; }
    public Account? Account { get; set; }
    public Member? Member { get; set; }
    public LobbyState? Lobby { get; set; }
    public bool IsServerBot { get; set; }

    public string Name => Member is null ? "connection " + Id : $"{Member.username} ({Member.id})";
}
