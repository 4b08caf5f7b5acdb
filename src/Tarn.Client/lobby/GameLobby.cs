/*
 * Groups the names under which lobby settings are stored with a small holder for slash commands
 * typed in chat. The keys in LobbyDataKey only forward to LobbyDataKeys, so client code and that
 * vocabulary cannot drift apart. LobbyCommand does no parsing of its own: the pattern, the test
 * and the word all come from ChatCommands.
 */
using System.Text.RegularExpressions;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

public static class GameLobby
{
    /// <summary>The keys of the lobby's data map.</summary>
    public static class LobbyDataKey
    {
        public const string lobbycolors = LobbyDataKeys.lobbycolors;
        public const string roles = LobbyDataKeys.roles;
        public const string name = LobbyDataKeys.name;
        public const string language = LobbyDataKeys.language;
        public const string readyStates = LobbyDataKeys.readyStates;
        public const string votingduration = LobbyDataKeys.votingduration;
        public const string roleuseduration = LobbyDataKeys.roleuseduration;
        public const string gamestarttime = LobbyDataKeys.gamestarttime;
        /// <summary>
        /// The @ only lets a C# keyword serve as an identifier; it is not part of the name.
        /// </summary>
        public const string @private = LobbyDataKeys.@private;
        public const string joinable = LobbyDataKeys.joinable;
        public const string bannedusers = LobbyDataKeys.bannedusers;
        public const string showrolesondie = LobbyDataKeys.showrolesondie;
        public const string isglobal = LobbyDataKeys.isglobal;
        public const string countdown = LobbyDataKeys.countdown;
        public const string startCountdown = LobbyDataKeys.startCountdown;
        public const string longCountdown = LobbyDataKeys.longCountdown;
    }

    /// <summary>A chat line that starts with a slash and a word.</summary>
    public sealed class LobbyCommand
    {
        public static readonly Regex commandCheck = MessageStructures.ChatCommands.Pattern;

        public string commandString;
        public string fullText;
        public Member? sender;
        public string lobbyid;

        /// <summary>
        /// The text is not tested here. ISValidCommand is the separate test, and it accepts null,
        /// while this parameter does not.
        /// </summary>
        public LobbyCommand(string fullText, Member? sender, string lobbyid)
        {
            this.fullText = fullText;
            this.sender = sender;
            this.lobbyid = lobbyid;
            commandString = MessageStructures.ChatCommands.WordOf(fullText);
        }

        public static bool ISValidCommand(string? message) => MessageStructures.ChatCommands.IsCommand(message);
    }
}
