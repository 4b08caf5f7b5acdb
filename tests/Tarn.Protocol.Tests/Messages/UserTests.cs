using Tarn.Protocol.Vocabulary;

namespace Tarn.Protocol.Tests.Messages;

// The avatar fetcher is process-wide; every test that constructs a User lives in this class.
public class UserTests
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
        var calls = new List<(User User, Uri Uri)>();
        User.FetchAvatar = (user, uri) => calls.Add((user, uri));
        try
        {
            var user = new User(new Member("g-1", "Ann", avatarurl, "eu", User.Platform.Google), coin: 3, money: 40);

            Assert.Equal(fetched, calls.SingleOrDefault().Uri?.OriginalString);
            Assert.Equal(fetched is null ? [] : [user], calls.Select(c => c.User));
            Assert.Equal(fetched, user.avatarUri?.OriginalString);
            Assert.Null(user.avatar);
        }
        finally
        {
            User.FetchAvatar = null;
        }
    }

    [Fact]
    public void A_user_copies_its_member_and_reports_its_avatar()
    {
        var member = new Member("s-9", "Zoë", null, "us", User.Platform.Steam);
        var user = new User(member, coin: 3, money: 40);
        var updates = new List<User>();
        user.OnAvatarUpdated += updates.Add;
        var picture = new object();

        user.SetAvatar(picture);

        Assert.Same(member, user.member);
        Assert.Equal(("s-9", User.Platform.Steam, "Zoë", 3, 40), (user.ID, user.platform, user.username, user.coin, user.money));
        Assert.Same(picture, user.avatar);
        Assert.Equal([user], updates);
    }

    [Theory]
    [InlineData("s-9", 0, """{"username":"Zo\u00eb","userid":"s-9","platform":"Steam"}""")]
    [InlineData(null, 1, """{"username":"Zo\u00eb","userid":null,"platform":"Google"}""")]
    public void AsJSON_names_the_user_for_bug_reports(string? id, int platform, string expected)
    {
        var user = new User(new Member(id, "Zoë", null, "us", (User.Platform)platform), 0, 0);
        Assert.Equal(expected, user.asJSON);
    }
}
