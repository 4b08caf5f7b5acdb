namespace MessageStructures;

/// <summary>Socket event names.</summary>
public static class CommKeys
{
    /// <summary>Sign-in, on the main connection.</summary>
    public const string account = "account";
    /// <summary>Server announcements, on the main connection.</summary>
    public const string message = "message";
    /// <summary>Lobby requests and answers, on the main connection.</summary>
    public const string lobby = "lobby";
    /// <summary>Match join, on the game-server connection.</summary>
    public const string gamejoin = "gamejoin";
    /// <summary>Match events, on the game-server connection.</summary>
    public const string game = "game";
}
