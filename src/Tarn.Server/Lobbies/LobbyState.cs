using Tarn.Protocol.Vocabulary;

namespace Tarn.Server.Lobbies;

internal enum LobbyPhase
{
    Open,
    /// <summary>Tokens are out and the match server runs the match; joins wait until it ends.</summary>
    InMatch,
}

/// <summary>One lobby as the lobby rules keep it.</summary>
internal sealed class LobbyState
{
    public LobbyState(string id, int memberLimit, bool isGlobal, string? language, long order)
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
    /// <summary>Creation order, unique for the life of the rules.</summary>
    public long Order { get; }
    public List<LobbyConnection> Members { get; } = new();
    public LobbyConnection? Owner { get; set; }
    public Dictionary<string, string> Data { get; } = new(StringComparer.Ordinal);
    public List<Member> Banned { get; set; } = new();
    public LobbyPhase Phase { get; set; }
    public bool Closed { get; set; }

    /// <summary>When the quick-play countdowns end, or null while not running.</summary>
    public TimeSpan? LongCountdownEnds { get; set; }
    public TimeSpan? StartCountdownEnds { get; set; }

    /// <summary>When the server's bots leave a lobby whose players all went during its match (they may still come back until then).</summary>
    public TimeSpan? BotsLeaveAt { get; set; }

    /// <summary>The deadline the rules have scheduled for this lobby, or null.</summary>
    public TimeSpan? Scheduled { get; set; }

    /// <summary>Members the client counts as a full lobby: it keeps one seat of the limit free.</summary>
    public int Seats => MemberLimit - 1;

    public bool IsFull => Members.Count >= Seats;

    public bool IsBanned(Member member) => Banned.Any(b => b == member);

    public LobbyConnection? Find(Member? member) => member is null ? null : Members.FirstOrDefault(c => c.Member == member);
}
