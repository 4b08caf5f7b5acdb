using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;

namespace Tarn.Protocol.Vocabulary;

/// <summary>
/// A player's account record as the wire knows it: the member it was made from and the two
/// balances. The client extends it with the signed-in player and the avatar picture.
/// </summary>
public class User : ILobbyUser
{
    /// <summary>The platform a player signs in with. The values travel on the wire.</summary>
    public enum Platform
    {
        Steam = 0,
        Google = 1,
    }

    public Member member { get; }
    public string? ID { get; set; }
    public Platform platform { get; set; }
    public string? username { get; set; }
    public int coin { get; set; }
    public int money { get; set; }

    public User(Member member, int coin, int money)
    {
        ArgumentNullException.ThrowIfNull(member);
        this.member = member;
        ID = member.id;
        platform = member.platform;
        username = member.username;
        this.coin = coin;
        this.money = money;
    }

    /// <summary>A short description for bug reports: user name, id and platform name.</summary>
    [JsonIgnore]
    public string asJSON => JsonParser.Parser.Serialize(new JObject
    {
        ["username"] = username,
        ["userid"] = ID,
        ["platform"] = platform.ToString(),
    });
}
