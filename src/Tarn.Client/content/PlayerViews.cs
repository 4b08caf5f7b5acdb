/*
 * Builds the node trees for showing a player and returns the component that drives each tree, with
 * its child parts already assigned. UserDisplayer and FriendDisplayer both call Avatar for the
 * badge and then add a name text beside it. Nothing here fills in a name or picture; callers do
 * that through the returned component.
 */
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>Builders of the views that show a player: avatar badge, own name plate, friend row.</summary>
public static class PlayerViews
{
    /// <summary>A round avatar badge of <paramref name="size"/> at (x, y) of the parent's top-left corner.</summary>
    public static AvatarView Avatar(Node parent, string name, float x, float y, float size)
    {
        // The sprites have to be registered before an Image refers to them by name.
        UiSprites.Register();
        var node = Widgets.Place(parent, name, x, y, size, size);
        var disc = node.AddComponent(new Image { Sprite = UiSprites.Knob, Color = LobbyColorSetting.Instance.UnknownColor, RaycastTarget = false });
        var initial = Widgets.Label(node, "Initial", "", size * 0.5f, Palette.Night, TextAlignment.Center);
        var picture = new Node("Picture");
        picture.AddComponent<RectTransform>().Stretch(1);
        node.AddChild(picture);
        var image = picture.AddComponent(new RawImage { RaycastTarget = false });
        // The picture lies over the disc and the initial, so it starts inactive and those two show
        // until it is switched on.
        picture.SetActive(false);
        return node.AddComponent(new AvatarView { disc = disc, initial = initial, picture = image });
    }

    /// <summary>The signed-in player's plate: avatar and name, in the top-left corner of the parent.</summary>
    public static UserDisplayer UserDisplayer(Node parent)
    {
        var node = Widgets.Place(parent, "UserDisplayer", 16, 16, 280, 56);
        Widgets.Panel(node, Widgets.Surface.WithAlpha(0.85f)).RaycastTarget = false;
        var avatar = Avatar(node, "Avatar", 8, 8, 40);
        // The name begins 10 after the avatar (8 + 40 + 10 = 58) and ends at 270, 10 short of the
        // plate's edge.
        var name = Widgets.Place(node, "Name", 58, 0, 212, 56);
        var text = name.AddComponent(new Text { FontSize = 22, Color = Widgets.TextColor, Alignment = TextAlignment.Left, Wrap = false, BestFit = true, MinSize = 12, MaxSize = 22, RaycastTarget = false });
        node.AddComponent(new ReadingSideAligner { texts = { text } });
        return node.AddComponent(new UserDisplayer { userName = text, avatar = avatar });
    }

    /// <summary>A friend row: avatar, name, and an invite button whose check mark shows for a moment.</summary>
    public static FriendDisplayer FriendDisplayer(Node parent, float width = 320)
    {
        var node = Widgets.Place(parent, "FriendDisplayer", 0, 0, width, 52);
        node.AddComponent(new LayoutElement { MinHeight = 52, PreferredHeight = 52 });
        Widgets.Panel(node, Widgets.Raised.WithAlpha(0.9f)).RaycastTarget = false;
        var avatar = Avatar(node, "Avatar", 8, 8, 36);
        // At the default width of 320 the name runs from 52 to 260 and the invite button from 268
        // to 312, which leaves gaps of 8.
        var name = Widgets.Place(node, "Name", 52, 0, width - 112, 52);
        var text = name.AddComponent(new Text { FontSize = 20, Color = Widgets.TextColor, Alignment = TextAlignment.Left, Wrap = false, BestFit = true, MinSize = 12, MaxSize = 20, RaycastTarget = false });

        var inviteNode = Widgets.Place(node, "Invite", width - 52, 6, 44, 40);
        var image = Widgets.Panel(inviteNode, Widgets.Surface);
        var invite = inviteNode.AddComponent(new Button { TargetGraphic = image });
        Widgets.Label(inviteNode, "Plus", "+", 28, Widgets.Accent, TextAlignment.Center);

        // Covers the invite button exactly, at the same 44 by 40, and starts hidden so that the
        // plus sign shows first.
        var panel = Widgets.Place(inviteNode, "Sent", 0, 0, 44, 40);
        Widgets.Panel(panel, Widgets.Accent);
        var check = Widgets.Place(panel, "Check", 8, 6, 28, 28);
        check.AddComponent(new Image { Sprite = UiSprites.Check, Color = Palette.Night, RaycastTarget = false });
        panel.SetActive(false);
        node.AddComponent(new ReadingSideAligner { texts = { text } });
        return node.AddComponent(new FriendDisplayer { userName = text, avatar = avatar, panel = panel, inviteButton = invite });
    }
}
