using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>The menu's Regions panel.</summary>
public static class RegionScreen
{
    /// <summary>The round-trip label's template: the milliseconds and the unit.</summary>
    public const string PingTemplate = "{0} ms";
    public const float PingDelay = 5f;
    public const float RefreshDelay = 30f;

    /// <summary>Builds the panel under the menu canvas and registers it with the screens.</summary>
    public static Node Build(Node canvas, MenuScreens screens)
    {
        IconSprites.Register();
        // Opened from the settings, so back leads there.
        var panel = MenuPanels.Create(screens, canvas, "RegionsScreen", MenuScreens.Settings);
        var frame = MenuPanels.CentredFrame(panel, 900, 620);
        Widgets.Place(frame, "Icon", 418, 0, 64, 64)
            .AddComponent(new Image { Sprite = IconSprites.Icon(IconType.Town), PreserveAspect = true, RaycastTarget = false });
        var (_, rows) = Widgets.ScrollView(frame, "Regions", 0, 84, 900, 536, 6);

        screens.Register(MenuScreens.Regions, panel);
        // Added while the panel is hidden, so that the list is first fetched when it is shown.
        panel.AddComponent(new RegionPanel { holder = rows, rowTemplate = Row, pingDelay = PingDelay, refreshDelay = RefreshDelay });
        return panel;
    }

    /// <summary>One region: its name, its latest round-trip time and a button that connects to it.</summary>
    public static readonly Template Row = new("RegionRow", () =>
    {
        UiSprites.Register();
        var row = new Node("RegionRow");
        row.AddComponent<RectTransform>();
        row.AddComponent(new LayoutElement { PreferredHeight = 56, MinHeight = 56 });
        Widgets.Panel(row, Widgets.Raised).RaycastTarget = false;
        var name = Widgets.Place(row, "Name", 16, 0, 480, 56)
            .AddComponent(new Text { FontSize = 24, Color = Widgets.TextColor, Alignment = TextAlignment.Left, Wrap = false, RichText = false, RaycastTarget = false });
        var ping = Widgets.Place(row, "Ping", 510, 0, 150, 56)
            .AddComponent(new Text { Value = PingTemplate, FontSize = 22, Color = Widgets.Faint, Alignment = TextAlignment.Right, Wrap = false, RaycastTarget = false });
        var connect = Widgets.Button(row, "Connect", "", 684, 5, 170, 46);
        Widgets.Localize(connect, LanguageKeys.game_join);
        var displayer = row.AddComponent(new RegionDisplayer { _regionText = name, _ping = ping });
        connect.OnClick.AddListener(displayer.Connect);
        return row;
    });
}
