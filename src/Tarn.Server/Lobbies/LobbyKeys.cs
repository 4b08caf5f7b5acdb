namespace Tarn.Server.Lobbies;

/// <summary>The lobby data keys the server reads or keeps.</summary>
internal static class LobbyKeys
{
    public const string roles = "roles";
    public const string name = "name";
    public const string language = "language";
    public const string readyStates = "readystates";
    public const string votingduration = "votingduration";
    public const string roleuseduration = "roleuseduration";
    public const string @private = "private";
    public const string joinable = "joinable";
    public const string bannedusers = "bannedusers";
    public const string showrolesondie = "showrolesondie";
    public const string lobbycolors = "lobbycolors";
    public const string isglobal = "isglobal";
    public const string countdown = "countdown";
    public const string startCountdown = "startCountdown";
    public const string longCountdown = "longCountdown";
    public const string gamestarttime = "gamestarttime";

    /// <summary>Keys only the server writes.</summary>
    public static readonly HashSet<string> ServerOwned = new(StringComparer.Ordinal) { isglobal, startCountdown, longCountdown };

    /// <summary>Keys the server also keeps in a quick-play lobby: its language and name are the server's choice.</summary>
    public static readonly HashSet<string> GlobalServerOwned = new(StringComparer.Ordinal) { language, name };
}
