namespace Tarn.Protocol.Vocabulary;

/// <summary>What a lobby needs to know about one of its users.</summary>
public interface ILobbyUser
{
    string? ID { get; }
    User.Platform platform { get; }
    string? username { get; }
}
