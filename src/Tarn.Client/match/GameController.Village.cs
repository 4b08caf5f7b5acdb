using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

// What the village reads of the match controller: the players, the village's points, the
// ejector and the templates of fake players.
public sealed partial class GameController
{
    public List<GamePlayer> players = new();
    public List<GamePlayer> deadplayers = new();
    public WaypointController? waypointController;
    public Ejector? ejector;
    public Template? houseTemplate, characterTemplate, fakeHouse, fakeCharacter;
    /// <summary>The village node the players' houses and figures live under.</summary>
    public Node? village;

    public GamePlayer? GetGamePlayer(Member? member) => member is null ? null : players.FirstOrDefault(p => p.member == member);
    public GamePlayer? GetDeadGamePlayer(Member? member) => member is null ? null : deadplayers.FirstOrDefault(p => p.member == member);
    public GamePlayer? GetPlayerFromAll(Member? member) => GetGamePlayer(member) ?? GetDeadGamePlayer(member);

    /// <summary>A player without owner for an action whose actor stays hidden.</summary>
    public GamePlayer CreateFakePlayer(LobbyColor? color = null)
    {
        var parent = village ?? Node;
        var house = (fakeHouse ?? throw new InvalidOperationException("No fake house template.")).Instantiate<House>(parent);
        var character = (fakeCharacter ?? throw new InvalidOperationException("No fake character template.")).Instantiate<Character>(parent);
        return new GamePlayer(this, null, character, house, -1, null, color);
    }
}
