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
