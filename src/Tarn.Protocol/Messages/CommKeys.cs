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

/// <summary>Names of the lobby owner's chat commands.</summary>
public static class ChatCommands
{
    public const string ready = "ready";
    public const string kick = "kick";
    public const string changecolor = "changecolor";
    public const string availablecolor = "availablecolor";
    public const string setowner = "setowner";
    public const string lobbycolors = "lobbycolors";
    public const string roles = "roles";
}
