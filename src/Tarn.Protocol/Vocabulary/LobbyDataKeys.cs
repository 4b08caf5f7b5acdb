/*
 * Fixes the spelling of the lobby data map's keys as compile-time constants, so code that shares a
 * key refers to one string.
 */
namespace Tarn.Protocol.Vocabulary;

/// <summary>The keys of a lobby's data map, as client, server and bots write them.</summary>
public static class LobbyDataKeys
{
    public const string lobbycolors = "lobbycolors";
    public const string roles = "roles";
    public const string name = "name";
    public const string language = "language";
    /// <summary>
    /// The key is all lower case, unlike the constant's name.
    /// </summary>
    public const string readyStates = "readystates";
    public const string votingduration = "votingduration";
    public const string roleuseduration = "roleuseduration";
    public const string gamestarttime = "gamestarttime";
    /// <summary>
    /// The @ only lets a C# keyword serve as a name; the key is "private".
    /// </summary>
    public const string @private = "private";
    public const string joinable = "joinable";
    public const string bannedusers = "bannedusers";
    public const string showrolesondie = "showrolesondie";
    public const string isglobal = "isglobal";
    public const string countdown = "countdown";
    /// <summary>
    /// Unlike "readystates", this key keeps its capital C.
    /// </summary>
    public const string startCountdown = "startCountdown";
    public const string longCountdown = "longCountdown";
}
