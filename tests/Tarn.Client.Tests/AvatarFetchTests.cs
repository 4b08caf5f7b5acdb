/*
 * Checks how constructing a `User` from a `Member` starts an avatar fetch, and how the finished
 * picture gets back to the user and its listeners. The fetch runs through the static hook
 * `User.FetchAvatar`, so a recording delegate has to be in place before the user is constructed.
 * Because that hook and `User.current` are static, each test opens a `ClientFixture`, which resets
 * the client's statics on entry and on disposal.
 */
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests;

public class AvatarFetchTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("pics/a.png", null)]
    [InlineData("/pics/a.png", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("https://img.example/a.png", "https://img.example/a.png")]
    [InlineData("http://10.0.0.2:8080/a?s=96", "http://10.0.0.2:8080/a?s=96")]
    public void Only_an_absolute_web_address_starts_an_avatar_fetch(string? avatarurl, string? fetched)
    {
        using var f = new ClientFixture();
        var calls = new List<(User User, Uri Uri)>();
        User.FetchAvatar = (user, uri) => calls.Add((user, uri));

        var user = new User(new Member("g-1", "Ann", avatarurl, "eu", User.Platform.Google), coin: 3, money: 40);

        // With no recorded call, `SingleOrDefault` gives the default tuple, whose `Uri` is null,
        // so the refused rows compare null with null. Two calls for one user would throw here.
        Assert.Equal(fetched, calls.SingleOrDefault().Uri?.OriginalString);
        Assert.Equal(fetched is null ? [] : [user], calls.Select(c => c.User));
        Assert.Equal(fetched, user.avatarUri?.OriginalString);
        Assert.Null(user.avatar);
    }

    [Fact]
    public void A_user_reports_its_avatar()
    {
        using var f = new ClientFixture();
        var user = new User(new Member("s-9", "Zoë", null, "us", User.Platform.Steam), coin: 3, money: 40);
        var updates = new List<User>();
        user.OnAvatarUpdated += updates.Add;
        var picture = new object();

        user.SetAvatar(picture);

        Assert.Same(picture, user.avatar);
        Assert.Equal([user], updates);
    }

    [Fact]
    public void The_reset_point_forgets_the_signed_in_player_and_the_fetch_hook()
    {
        using var f = new ClientFixture();
        User.current = new User(new Member("s-9", "Zoë", null, "us", User.Platform.Steam), 0, 0);
        User.FetchAvatar = (_, _) => { };

        // The fixture's constructor has already reset once, so just this second reset can clear
        // the two values set above.
        ClientState.ResetAll();

        Assert.Null(User.current);
        Assert.Null(User.FetchAvatar);
    }
}
