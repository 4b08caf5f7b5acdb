using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

public enum ChatType
{
    Lobby = 0,
    Alive = 1,
    Dead = 2,
    Imposter = 3,
    All = 4,
}

/// <summary>The chat line record carried as the lobby chat message.</summary>
public sealed class ChatData
{
    public ChatType ctype;
    public LanguageId lang;
    public string? message;

    [Newtonsoft.Json.JsonIgnore]
    public string AsJson => JsonParser.Parser.Serialize(this);

    /// <summary>A local notice for everybody, without sender.</summary>
    public static string Notice(string text) => new ChatData { ctype = ChatType.All, message = text }.AsJson;
}

/// <summary>One line of the chat as shown: its display text and channel, and its bubble once drawn.</summary>
public sealed class ChatLine
{
    public Member? sender;
    /// <summary>Whether the line has a sender (a member or a colour); notices have none.</summary>
    public bool hasSender;
    /// <summary>The sender's name, for the avatar's initial.</summary>
    public string? name;
    public LobbyColor color;
    public string text = "";
    public ChatType type;
    public bool removed;
    public ChatBubble? bubble;
}
