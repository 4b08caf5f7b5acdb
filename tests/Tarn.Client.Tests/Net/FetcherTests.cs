/*
 * Drives the client's Fetcher against a scripted HTTP client that answers by address, without a
 * network. Each test scripts its answers, starts requests, advances the host's frames by hand, and
 * only then reads the callbacks, the error log and the sent requests. The avatar tests reach the
 * Fetcher indirectly: constructing a User starts the download, so a Fetcher has to be in the world
 * before the User is made.
 */
using Tarn.Client;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Net;

public class FetcherTests
{
    private static Fetcher NewFetcher(ClientFixture f) => f.World.CreateNode("Fetcher").AddComponent<Fetcher>();

    private static ScriptedHttpClient Http(ClientFixture f) => (ScriptedHttpClient)f.World.Http;

    // Red is the column, green the row from the bottom (both modulo 256), so a cut shows its corner.
    private static byte[] Raw(int width, int height)
    {
        // Row 0 is the top of the picture, so the green value runs against y: with height 2, y = 0
        // gets green 1 and y = 1 gets green 0.
        var p = new Picture(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                p.SetPixel(x, y, (byte)x, (byte)(height - 1 - y), 7);
        return RawPictureDecoder.Encode(p);
    }

    [Fact]
    public void Texts_and_pictures_reach_their_callback_and_failures_only_the_error_log()
    {
        using var f = new ClientFixture();
        var fetcher = NewFetcher(f);
        Http(f).Route("http://127.0.0.1/t", 200, "ça");
        Http(f).Route("http://127.0.0.1/p", 200, Raw(3, 2));
        Http(f).Route("http://127.0.0.1/404", 404, "missing");
        Http(f).Route("http://127.0.0.1/junk", 200, "not a picture");
        Http(f).RouteError("http://127.0.0.1/down", "Connection refused");
        var got = new List<string>();

        fetcher.GetText("http://127.0.0.1/t", t => got.Add("text " + t));
        fetcher.GetTexture("http://127.0.0.1/p", p => got.Add($"picture {p.Width}x{p.Height}"));
        fetcher.GetText("http://127.0.0.1/404", t => got.Add("404 " + t));
        fetcher.GetTexture("http://127.0.0.1/junk", p => got.Add("junk"));
        fetcher.GetText("http://127.0.0.1/down", t => got.Add("down"));
        // Uses the address of the first request, which is answered, so only the disposal can keep
        // "cancelled" out of the list.
        var cancelled = fetcher.GetText("http://127.0.0.1/t", t => got.Add("cancelled"));
        cancelled.Dispose();
        f.Host.Step(3);

        // Comparing the whole list also shows that the callbacks for 404, junk, down and the
        // cancelled request did not run.
        Assert.Equal(["text ça", "picture 3x2"], got);
        Assert.Contains(f.Errors, e => e.StartsWith("[Fetcher]: HTTP/1.1 404 Not Found"));
        Assert.Contains(f.Errors, e => e.StartsWith("[Fetcher]: Connection refused"));
        // This answer came with status 200, so the error stems from decoding the body and not from
        // the HTTP status.
        Assert.Contains(f.Errors, e => e.StartsWith("[Fetcher]: Not a picture: http://127.0.0.1/junk"));
        Assert.All(Http(f).Sent, r => Assert.True(r.IsDisposed)); // every request released
    }

    [Fact]
    public void A_download_ends_with_the_fetcher_and_a_second_fetcher_removes_itself()
    {
        using var f = new ClientFixture();
        var fetcher = NewFetcher(f);
        var second = NewFetcher(f);
        var got = new List<string>();
        var request = fetcher.GetText("http://127.0.0.1/slow", t => got.Add(t));
        f.Host.Step();
        // The fetcher created first keeps Instance; the later one is gone after a single step.
        Assert.Same(fetcher, Fetcher.Instance);
        Assert.False(second.IsAlive);

        fetcher.Node.Destroy();
        f.Host.Step();
        // The request object is kept so that it can be answered after its fetcher was destroyed;
        // the late text must not reach the callback.
        Http(f).Reply(request, 200, "late");
        f.Host.Step(2);
        Assert.Empty(got);
    }

    /// <summary>
    /// The last number is the expected side: 512 for Google and 64 for Steam, limited by the
    /// shorter edge, so 40x30 gives min(64, 40, 30) = 30.
    /// </summary>
    [Theory]
    [InlineData(User.Platform.Google, 600, 700, 512)]
    [InlineData(User.Platform.Steam, 100, 80, 64)]
    [InlineData(User.Platform.Steam, 40, 30, 30)] // smaller than the square: the largest one it holds
    public void A_users_avatar_is_fetched_and_cut_square_from_the_lower_left_corner(User.Platform platform, int width, int height, int side)
    {
        using var f = new ClientFixture();
        NewFetcher(f);
        Http(f).Route("http://127.0.0.1/a.raw", 200, Raw(width, height));
        var user = new User(new Member("1", "Ann", "http://127.0.0.1/a.raw", "eu", platform), 0, 0);
        var updates = new List<User>();
        // Subscribing after the constructor is early enough, because the avatar arrives only
        // during the steps below.
        user.OnAvatarUpdated += updates.Add;
        f.Host.Step(2);

        var avatar = Assert.IsType<Picture>(user.avatar);
        Assert.Equal((side, side), (avatar.Width, avatar.Height));
        Assert.Equal(Color.FromBytes(0, 0, 7), avatar.GetPixel(0, side - 1)); // the picture's own lower-left pixel
        // The upper-right corner of the cut lies side - 1 columns and rows from the lower left.
        // For side 512 both values are 511, which the byte cast turns into 255.
        Assert.Equal(Color.FromBytes((byte)(side - 1), (byte)(side - 1), 7), avatar.GetPixel(side - 1, 0));
        Assert.Equal([user], updates);
    }

    [Fact]
    public void A_user_without_a_web_avatar_address_fetches_nothing()
    {
        using var f = new ClientFixture();
        NewFetcher(f);
        var noUrl = new User(new Member("1", "Ann", null, "eu", User.Platform.Google), 0, 0);
        // An address without a scheme is treated like a missing one: no request is sent and the
        // avatar stays null.
        var relative = new User(new Member("2", "Bob", "pics/b.png", "eu", User.Platform.Google), 0, 0);
        f.Host.Step(2);
        Assert.Empty(Http(f).Sent);
        Assert.Null(noUrl.avatar);
        Assert.Null(relative.avatar);
    }
}
