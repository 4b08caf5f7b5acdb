/*
 * Checks that User keeps the very Member it is given, exposes its fields, and writes a short JSON
 * identity with the platform as a name and not a number.
 */
using Tarn.Protocol.Vocabulary;

namespace Tarn.Protocol.Tests.Messages;

public class UserTests
{
    [Fact]
    public void A_user_copies_its_member()
    {
        var member = new Member("s-9", "Zoë", null, "us", User.Platform.Steam);
        // Coin and money get different values, 3 and 40, so swapping them would fail.
        var user = new User(member, coin: 3, money: 40);

        Assert.Same(member, user.member);
        Assert.Equal(("s-9", User.Platform.Steam, "Zoë", 3, 40), (user.ID, user.platform, user.username, user.coin, user.money));
    }

    [Theory]
    [InlineData("s-9", 0, """{"username":"Zo\u00eb","userid":"s-9","platform":"Steam"}""")]
    [InlineData(null, 1, """{"username":"Zo\u00eb","userid":null,"platform":"Google"}""")]
    public void AsJSON_names_the_user_for_bug_reports(string? id, int platform, string expected)
    {
        // A null id must still appear as a key, as the second row shows.
        var user = new User(new Member(id, "Zoë", null, "us", (User.Platform)platform), 0, 0);
        Assert.Equal(expected, user.asJSON);
    }
}
