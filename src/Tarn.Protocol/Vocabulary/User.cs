using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;

namespace Tarn.Protocol.Vocabulary;

/// <summary>
/// A signed-in player as the client keeps it. The picture itself is fetched and cut by the
/// client: it installs <see cref="FetchAvatar"/>, which the constructor calls for an avatar URL
/// that can be fetched, and hands the finished picture back through <see cref="SetAvatar"/>.
/// </summary>
public class User : ILobbyUser
{
    /// <summary>The platform a player signs in with. The values travel on the wire.</summary>
    public enum Platform
    {
        Steam = 0,
        Google = 1,
    }

    /// <summary>The signed-in player of this client.</summary>
    public static User? current { get; set; }

    /// <summary>Starts fetching the avatar picture of a new user; null while no fetcher is installed.</summary>
    public static Action<User, Uri>? FetchAvatar { get; set; }

    public Member member { get; }
    public string? ID { get; set; }
    public Platform platform { get; set; }
    public string? username { get; set; }
    public int coin { get; set; }
    public int money { get; set; }

    /// <summary>The square avatar picture once fetched; its type belongs to the client's engine.</summary>
    [JsonIgnore]
    public object? avatar { get; private set; }

    /// <summary>The avatar address when it is an absolute http or https URL, else null.</summary>
    [JsonIgnore]
    public Uri? avatarUri { get; }

    public event Action<User>? OnAvatarUpdated;

    public User(Member member, int coin, int money)
    {
        ArgumentNullException.ThrowIfNull(member);
        this.member = member;
        ID = member.id;
        platform = member.platform;
        username = member.username;
        this.coin = coin;
        this.money = money;
        avatarUri = FetchableUri(member.avatarurl);
        if (avatarUri is not null)
            FetchAvatar?.Invoke(this, avatarUri);
    }

    /// <summary>Stores the finished avatar picture and tells the listeners.</summary>
    public void SetAvatar(object picture)
    {
        avatar = picture;
        OnAvatarUpdated?.Invoke(this);
    }

    /// <summary>A short description for bug reports: user name, id and platform name.</summary>
    [JsonIgnore]
    public string asJSON => JsonParser.Parser.Serialize(new JObject
    {
        ["username"] = username,
        ["userid"] = ID,
        ["platform"] = platform.ToString(),
    });

    // Only network addresses are fetched: a rooted path such as "/a.png" also parses as an
    // absolute (file) URI on some systems and must not reach the picture fetch.
    private static Uri? FetchableUri(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return null;
        return uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp ? uri : null;
    }
}
