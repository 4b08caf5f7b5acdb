namespace MessageStructures;

/// <summary>Where a starting match is played.</summary>
public class GameServerStat
{
    /// <summary>The URL authority, with the port when one is needed.</summary>
    public string? ip;
    public string? port;
    /// <summary>The URL scheme, "ws" or "wss".</summary>
    public string? transportRule;
}

public enum GameStartResponse
{
    OK = 0,
    FAILED = 1,
}
