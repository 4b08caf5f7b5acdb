/*
 * Checks `FontSizeGroup`, which holds its texts at one font size, the smallest among them. Adding
 * a text equalizes the group at once, removing one does not, and the same texts may be collected
 * again without being listed twice.
 */
using Tarn.Client;
using Tarn.Engine;

namespace Tarn.Client.Tests.Localization;

public class FontSizeGroupTests
{
    private static Text Sized(float size)
    {
        var t = new Node("text").AddComponent<Text>();
        t.FontSize = size;
        return t;
    }

    [Fact]
    public void The_group_keeps_the_smallest_size()
    {
        var group = new FontSizeGroup();
        var a = Sized(30);
        var b = Sized(24);
        group.AddText(a);
        group.AddText(b);
        Assert.Equal((24f, 24f), (a.FontSize, b.FontSize));

        // 28 is above the group's 24, so only the new text shrinks. The 18 added next pulls the
        // whole group down.
        var c = Sized(28);
        group.AddText(c);
        Assert.Equal(new[] { 24f, 24f, 24f }, group.Texts.Select(t => t.FontSize));

        var d = Sized(18);
        group.AddText(d);
        Assert.All(group.Texts, t => Assert.Equal(18f, t.FontSize));
    }

    [Fact]
    public void A_listed_text_is_added_once_removal_does_not_resize_and_an_empty_group_does_nothing()
    {
        var group = new FontSizeGroup();
        group.Equalize();
        var a = Sized(30);
        group.AddText(a);
        group.AddText(a);
        Assert.Single(group.Texts);

        var b = Sized(20);
        group.AddText(b);
        // `a` was shrunk to 20 when `b` joined, and its 30 does not come back when `b` leaves. The
        // later 12 must not reach `a` either, as `b` is no longer listed.
        group.RemoveText(b);
        b.FontSize = 12;
        Assert.Equal(20f, a.FontSize);
        group.Equalize();
        Assert.Equal(20f, a.FontSize);
        Assert.Equal(12f, b.FontSize);
    }

    [Fact]
    public void Collecting_the_same_options_twice_lists_each_once()
    {
        var group = new FontSizeGroup();
        var options = new[] { Sized(26), Sized(22), Sized(26) };
        group.Collect(options);
        group.Collect(options);
        Assert.Equal(3, group.Texts.Count);
        Assert.All(options, t => Assert.Equal(22f, t.FontSize));
    }
}
