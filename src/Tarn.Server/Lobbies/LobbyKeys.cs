using Tarn.Protocol.Vocabulary;

namespace Tarn.Server.Lobbies;

/// <summary>Which lobby data keys the server keeps for itself.</summary>
internal static class LobbyKeys
{
    /// <summary>Keys only the server writes.</summary>
    public static readonly HashSet<string> ServerOwned = new(StringComparer.Ordinal)
        { LobbyDataKeys.isglobal, LobbyDataKeys.startCountdown, LobbyDataKeys.longCountdown };

    /// <summary>Keys the server also keeps in a quick-play lobby: its language and name are the server's choice.</summary>
    public static readonly HashSet<string> GlobalServerOwned = new(StringComparer.Ordinal)
        { LobbyDataKeys.language, LobbyDataKeys.name };
}
