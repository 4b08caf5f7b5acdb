using System.Collections;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// Downloads a text or a picture and hands it to a callback. Lives for the whole run; the
/// downloads are routines it hosts. A failed download is logged and calls nothing back.
/// While alive it also fetches the players' avatar pictures.
/// </summary>
public sealed class Fetcher : SingletonComponent<Fetcher>
{
    private static readonly string Tag = LogManager.Prefix(nameof(Fetcher));
    private static readonly Action<User, Uri> AvatarFetch = FetchAvatar;

    /// <summary>Side of the square avatar of a player signed in with Google, and of every other.</summary>
    public const int GoogleAvatarSide = 512;
    public const int OtherAvatarSide = 64;

    protected override bool SurvivesSceneLoads => true;

    protected override void OnSingletonAwake() => User.FetchAvatar = AvatarFetch;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this) && User.FetchAvatar == AvatarFetch) User.FetchAvatar = null;
        base.OnDestroy();
    }

    /// <summary>
    /// GETs <paramref name="address"/> and calls back with the body text; a failed request is
    /// logged and, when given, reported to <paramref name="onError"/> with its error. Disposing
    /// the handle cancels.
    /// </summary>
    public HttpRequest GetText(string address, Action<string> callback, Action<string>? onError = null)
    {
        var request = World.Http.Get(address);
        StartRoutine(Download(request, r => callback(r.Text), onError));
        return request;
    }

    /// <summary>GETs <paramref name="address"/> and calls back with the decoded picture. Disposing the handle cancels.</summary>
    public HttpRequest GetTexture(string address, Action<Picture> callback)
    {
        var request = World.Http.Get(address);
        var decoder = World.PictureDecoder;
        StartRoutine(Download(request, r =>
        {
            Picture picture;
            try
            {
                picture = decoder.Decode(r.Data);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
            {
                LogManager.LogError(Tag, "Not a picture: ", address, ": ", e.Message);
                return;
            }
            callback(picture);
        }));
        return request;
    }

    private static IEnumerator Download(HttpRequest request, Action<HttpRequest> onSuccess, Action<string>? onError = null)
    {
        yield return new WaitUntil(() => request.IsDone || request.IsDisposed);
        if (request.IsDisposed) yield break;
        try
        {
            if (request.Succeeded) onSuccess(request);
            else
            {
                LogManager.LogError(Tag, request.Error, " (", request.Url, ")");
                onError?.Invoke(request.Error ?? "");
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Starts the avatar download of a new user; the finished square reaches the user.</summary>
    private static void FetchAvatar(User user, Uri uri)
    {
        var fetcher = Instance;
        if (fetcher == null || !fetcher.IsAlive)
        {
            LogManager.LogWarning(Tag, "No fetcher for the avatar of ", user.username);
            return;
        }
        fetcher.GetTexture(uri.AbsoluteUri, picture => OnAvatarFetched(user, picture));
    }

    /// <summary>Cuts the square avatar from the picture's lower-left corner and gives it to the user.</summary>
    public static void OnAvatarFetched(User user, Picture picture) =>
        user.SetAvatar(picture.SquareCut(user.platform == User.Platform.Google ? GoogleAvatarSide : OtherAvatarSide));
}
