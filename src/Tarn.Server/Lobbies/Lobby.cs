using Tarn.Protocol.Transport;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Accounts;

namespace Tarn.Server.Lobbies;

/// <summary>One connection of the lobby server and what the server knows about it.</summary>
internal sealed class Connection
{
    public Connection(SocketIoServerSession session, LocalServerOptions options)
    {
        Session = session;
        Chat = new RateLimit(options.ChatBurst, options.ChatPerSecond, options.Time);
        Requests = new RateLimit(options.RequestBurst, options.RequestPerSecond, options.Time);
    }

    public SocketIoServerSession Session { get; }
    public RateLimit Chat { get; }
    public RateLimit Requests { get; }
    public Account? Account { get; set; }
    public Member? Member { get; set; }
    public Lobby? Lobby { get; set; }
    public bool IsServerBot { get; set; }
    public bool Closed { get; set; }

    public string Name => Member is null ? "connection " + Session.Id : $"{Member.username} ({Member.id})";
}

internal enum LobbyPhase
{
    Open,
    /// <summary>Tokens are out and the match server runs the match; joins wait until it ends.</summary>
    InMatch,
}

/// <summary>A lobby as the server keeps it; guarded by the lobby service's lock.</summary>
internal sealed class Lobby
{
    public Lobby(string id, int memberLimit, bool isGlobal, string? language, long order)
    {
        Id = id;
        MemberLimit = memberLimit;
        IsGlobal = isGlobal;
        Language = language;
        Order = order;
    }

    public string Id { get; }
    public int MemberLimit { get; }
    public bool IsGlobal { get; }
    public string? Language { get; }
    public long Order { get; }
    public List<Connection> Members { get; } = new();
    public Connection? Owner { get; set; }
    public Dictionary<string, string> Data { get; } = new(StringComparer.Ordinal);
    public List<Member> Banned { get; set; } = new();
    public LobbyPhase Phase { get; set; }
    public bool Closed { get; set; }

    /// <summary>When the quick-play countdowns end (server clock), or null while not running.</summary>
    public long? LongCountdownEnds { get; set; }
    public long? StartCountdownEnds { get; set; }
    public Timer? CountdownTimer { get; set; }

    /// <summary>Members the client counts as a full lobby: it keeps one seat of the limit free.</summary>
    public int Seats => MemberLimit - 1;

    public bool IsFull => Members.Count >= Seats;

    public bool IsBanned(Member member) => Banned.Any(b => b == member);

    public Connection? Find(Member? member) => member is null ? null : Members.FirstOrDefault(c => c.Member == member);
}
