/*
 * Checks the plates that PlayerViews builds on a canvas: the signed-in user's name and initial, a
 * friend row's invite panel, and the fetched avatar picture. A test creates a UiFixture, sets the
 * user, builds the view and then steps the host before it reads the widgets. User.current is
 * static state shared by the views, so it is set before the user plate is built.
 */
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.UI;

public class PlayerViewTests
{
    [Fact]
    public void The_user_plate_shows_the_signed_in_name_and_initial()
    {
        using var f = new UiFixture();
        User.current = new User(new Member("7", "zoë", null, "Local", User.Platform.Google), 0, 0);
        var plate = PlayerViews.UserDisplayer(f.Canvas);
        f.Host.Step();
        Assert.Equal("zoë", plate.userName!.Value);
        Assert.Equal("Z", plate.avatar!.initial!.Value);
        Assert.Contains(plate.avatar.disc!.Color, LobbyColorSetting.Instance.colors.Select(c => c.color));
    }

    [Fact]
    public void Invite_shows_the_panel_for_two_seconds_and_a_second_invite_starts_over()
    {
        using var f = new UiFixture(frameTime: 0.1);
        var row = PlayerViews.FriendDisplayer(f.Canvas);
        row.Init(new User(new Member("8", "Bo", null, "Local", User.Platform.Google), 0, 0));
        f.Host.Step();
        Assert.Equal("Bo", row.userName!.Value);
        Assert.False(row.panel!.ActiveSelf);

        // Frames last 0.1 s, so 15 steps are 1.5 s. The second invite comes at 1.5 s; after 15
        // more steps the first one is 3 s old, and the panel would be gone if its timer still
        // counted. Seven further steps make 2.2 s since the second invite, past the two seconds.
        row.inviteButton!.OnClick.Invoke();
        f.Host.Step(15);
        Assert.True(row.panel.ActiveSelf);
        row.Invite();
        f.Host.Step(15);
        Assert.True(row.panel.ActiveSelf);
        f.Host.Step(7);
        Assert.False(row.panel.ActiveSelf);
    }
}

public class AvatarPictureTests
{
    [Fact]
    public void A_fetched_avatar_shows_as_a_round_picture_in_place_of_the_initial()
    {
        using var f = new UiFixture();
        f.World.CreateNode("Fetcher").AddComponent<Fetcher>();
        var picture = new Picture(80, 80);
        picture.Fill(200, 40, 40, 255);
        ((ScriptedHttpClient)f.World.Http).Route("https://img.test/a.png", 200, RawPictureDecoder.Encode(picture));
        User.current = new User(new Member("g-5", "Ida", "https://img.test/a.png", "Local", User.Platform.Steam), 0, 0);
        var plate = PlayerViews.UserDisplayer(f.Canvas);
        var other = PlayerViews.FriendDisplayer(f.Canvas);
        other.Init(new User(new Member("g-6", "Bo", null, "Local", User.Platform.Steam), 0, 0));
        f.Host.Step(3);
        // Without a picture the badge shows the initial.
        Assert.False(other.avatar!.picture!.Node.ActiveSelf);
        Assert.True(other.avatar.initial!.Node.ActiveSelf);

        var avatar = plate.avatar!;
        Assert.True(avatar.picture!.Node.ActiveSelf);
        Assert.False(avatar.initial!.Node.ActiveSelf);
        var shown = avatar.picture.Texture!;
        Assert.Equal((Fetcher.OtherAvatarSide, Fetcher.OtherAvatarSide), (shown.Width, shown.Height));
        // Cut round: clear corners, full middle.
        Assert.Equal(0, shown.GetPixel(0, 0).A);
        // The middle keeps the fill colour of the 80 by 80 source after it is scaled down.
        Assert.Equal(Color.FromBytes(200, 40, 40, 255), shown.GetPixel(32, 32));
    }
}
