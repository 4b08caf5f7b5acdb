/*
 * Pins down two different notions of sameness on Member. The == and != operators compare id and
 * platform, ignoring name, picture and region, and accept null on either side. Equals keeps to the
 * instance, and collections follow Equals, so a member parsed from a later message is not found in
 * a list built from an earlier one.
 */
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using static Tarn.Protocol.Tests.Messages.WireTexts;

namespace Tarn.Protocol.Tests.Messages;

public class MemberTests
{
    [Theory]
    [InlineData("g-1", 1, "g-1", 1, true)]
    [InlineData("g-1", 1, "g-1", 0, false)]
    [InlineData("g-1", 1, "G-1", 1, false)]
    [InlineData("g-1", 1, "g-2", 1, false)]
    [InlineData(null, 1, null, 1, true)]
    [InlineData(null, 1, "g-1", 1, false)]
    public void Players_are_the_same_when_id_and_platform_are(string? idA, int platformA, string? idB, int platformB, bool same)
    {
        var a = new Member(idA, "Ann", null, "eu", (User.Platform)platformA);
        var b = new Member(idB, "Other name", "https://img.example/b.png", "us", (User.Platform)platformB);

        Assert.Equal(same, a == b);
        Assert.Equal(same, b == a);
        Assert.Equal(!same, a != b);
    }

    [Fact]
    public void Absent_members_are_equal_only_to_each_other()
    {
        Member? none = null, alsoNone = null;
        var some = new Member("g-1", "Ann", null, "eu", User.Platform.Google);

        Assert.True(none == alsoNone);
        Assert.False(some == none);
        Assert.False(none == some);
        Assert.True(some != null);
    }

    [Fact]
    public void The_same_player_from_two_messages_is_equal_but_not_the_same_entry()
    {
        var first = JsonParser.Parser.Parse<Member>(Ann)!;
        var second = JsonParser.Parser.Parse<Member>(Ann)!;
        var list = new List<Member> { first };

        Assert.True(first == second);
        Assert.False(first.Equals(second));
        // List and HashSet lookups go through Equals and not ==, so code that searches for a
        // player by identity needs a predicate using ==.
        Assert.DoesNotContain(second, list);
        Assert.False(list.Remove(second));
        Assert.Equal(2, new HashSet<Member> { first, second }.Count);
        Assert.True(list.Remove(first));
    }

    [Fact]
    public void AsJson_is_the_member_without_itself()
    {
        // Bob's text holds an escaped ö and a null avatar, so equality also covers escaping and
        // keys kept for null values, and shows that asJson adds no key of its own.
        Assert.Equal(Bob, JsonParser.Parser.Parse<Member>(Bob)!.asJson);
    }
}
