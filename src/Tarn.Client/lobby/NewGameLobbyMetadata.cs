using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>One lobby of a received lobby list, as the list screen shows it.</summary>
public sealed class NewGameLobbyMetadata
{
    public string? lobbyid;
    public int id;
    public string? name;
    public string? language;
    public string? joinable;
    public string? @private;
    public DateTime? starttime;
    public int maxusercount;
    public int usercount;
    public List<Member>? bannedusers;
    public bool global;
    public object? metadata;
    public string lobbytype = "";
}
