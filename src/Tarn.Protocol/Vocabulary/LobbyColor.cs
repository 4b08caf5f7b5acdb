namespace Tarn.Protocol.Vocabulary;

/// <summary>The colour a player wears in a lobby and a match; 0 to 14 are wearable.</summary>
public enum LobbyColor
{
    White = 0,
    Orange = 1,
    Purple = 2,
    Green = 3,
    Blue = 4,
    Red = 5,
    Yellow = 6,
    Lime = 7,
    Cyan = 8,
    Pink = 9,
    Brown = 10,
    Magenta = 11,
    DarkBlue = 12,
    DarkGreen = 13,
    DarkOrange = 14,
    /// <summary>No colour.</summary>
    Unknown = 15,
}
