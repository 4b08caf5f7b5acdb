using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>The menu's Lobbies panel.</summary>
public static class LobbyBrowserScreen
{
    /// <summary>Builds the panel under the menu canvas and registers it with the screens.</summary>
    public static Node Build(Node canvas, MenuScreens screens)
    {
        var panel = new Node("LobbiesScreen");
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent(new Image { Color = Widgets.Surface.WithAlpha(0.92f) });
        canvas.AddChild(panel);
        var back = Widgets.Button(panel, "Back", "<", 24, 24, 60, 46);
        back.OnClick.AddListener(screens.ShowFront);
        screens.Register(MenuScreens.Lobbies, panel);
        return panel;
    }

    /// <summary>The menu's quick-play button.</summary>
    public static void QuickPlay(MenuScreens screens) { }
}
