namespace MessageStructures;

/// <summary>What the lobby server accepts of a chat line; the client keeps its input within it.</summary>
public static class ChatLimits
{
    /// <summary>Longest chat line relayed, in characters of the line as sent (a chat record's JSON text).</summary>
    public const int MaxLineLength = 2000;
}
