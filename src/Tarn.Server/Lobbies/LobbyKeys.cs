using Tarn.Protocol.Vocabulary;

namespace Tarn.Server.Lobbies;

/// <summary>Which lobby data keys the server keeps for itself.</summary>
internal static class LobbyKeys
{
    /// <summary>Keys only the server writes.</summary>
    public static readonly HashSet<string> ServerOwned = new(StringComparer.Ordinal)
        { LobbyDataKeys.isglobal, LobbyDataKeys.startCountdown, LobbyDataKeys.longCountdown };

    /// <summary>
    /// Keys the server also keeps in a quick-play lobby: its language and name are the server's
    /// choice, and nobody bans there (the lobby belongs to the server, not to its longest member).
    /// </summary>
    public static readonly HashSet<string> GlobalServerOwned = new(StringComparer.Ordinal)
        { LobbyDataKeys.language, LobbyDataKeys.name, LobbyDataKeys.bannedusers };

    /// <summary>Keys the server keeps while the lobby's match runs: a ban then would take a living player out of the match's chat.</summary>
    public static readonly HashSet<string> MatchServerOwned = new(StringComparer.Ordinal)
        { LobbyDataKeys.bannedusers };
}
