using System.Runtime.CompilerServices;
using Newtonsoft.Json;
using Tarn.Protocol.Json;

namespace Tarn.Protocol.Vocabulary;

/// <summary>
/// A player as the servers describe it. <c>==</c> compares the player (same id on the same
/// platform); <see cref="Equals(object?)"/> and hashing stay by object identity, so list search,
/// removal and maps treat two copies of one player as different entries.
/// </summary>
public class Member
{
    /// <summary>The player's account id on its platform.</summary>
    public string? id;
    public string? username;
    /// <summary>Absolute URL of the avatar picture, or null.</summary>
    public string? avatarurl;
    public string? region;
    public User.Platform platform;

    public Member() { }

    public Member(string? id, string? username, string? avatarurl, string? region, User.Platform platform)
    {
        this.id = id;
        this.username = username;
        this.avatarurl = avatarurl;
        this.region = region;
        this.platform = platform;
    }

    /// <summary>This member as codec text.</summary>
    [JsonIgnore]
    public string asJson => JsonParser.Parser.Serialize(this);

    public static bool operator ==(Member? a, Member? b)
    {
        if (a is null || b is null)
            return a is null && b is null;
        return a.platform == b.platform && string.Equals(a.id, b.id, StringComparison.Ordinal);
    }

    public static bool operator !=(Member? a, Member? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{platform} {id} ({username})";
}
