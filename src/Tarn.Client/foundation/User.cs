using Newtonsoft.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The client's record of a player: the wire's account record, the avatar picture once fetched, and
/// the signed-in player of this client. The picture is fetched by the hook the fetcher installs,
/// which the constructor calls for an avatar URL that can be fetched.
/// </summary>
public class User : Tarn.Protocol.Vocabulary.User
{
    static User() => ClientState.RegisterReset(() =>
    {
        current = null;
        FetchAvatar = null;
    });

    /// <summary>The signed-in player of this client.</summary>
    public static User? current { get; set; }

    /// <summary>Starts fetching the avatar picture of a new user; null while no fetcher is installed.</summary>
    public static Action<User, Uri>? FetchAvatar { get; set; }

    /// <summary>The square avatar picture once fetched; its type belongs to the engine.</summary>
    [JsonIgnore]
    public object? avatar { get; private set; }

    /// <summary>The avatar address when it is an absolute http or https URL, else null.</summary>
    [JsonIgnore]
    public Uri? avatarUri { get; }

    public event Action<User>? OnAvatarUpdated;

    public User(Member member, int coin, int money) : base(member, coin, money)
    {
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

    // Only network addresses are fetched: a rooted path such as "/a.png" also parses as an
    // absolute (file) URI on some systems and must not reach the picture fetch.
    private static Uri? FetchableUri(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return null;
        return uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp ? uri : null;
    }
}
