using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>The menu's Room panel.</summary>
public static class LobbyRoomScreen
{
    /// <summary>Builds the panel under the menu canvas and registers it with the screens.</summary>
    public static Node Build(Node canvas, MenuScreens screens)
    {
        var panel = new Node("RoomScreen");
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent(new Image { Color = Widgets.Surface.WithAlpha(0.92f) });
        canvas.AddChild(panel);
        var back = Widgets.Button(panel, "Back", "<", 24, 24, 60, 46);
        back.OnClick.AddListener(screens.ShowFront);
        screens.Register(MenuScreens.Room, panel);
        return panel;
    }
}
