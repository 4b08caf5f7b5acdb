using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>Builders of the menu's full-screen panels, which <see cref="MenuScreens"/> shows one at a time.</summary>
public static class MenuPanels
{
    /// <summary>
    /// A full-screen panel under the menu canvas, nearly opaque over the background, with a back
    /// button that leads to <paramref name="backTo"/> (the front when none).
    /// </summary>
    public static Node Create(MenuScreens screens, Node canvas, string nodeName, string? backTo = null)
    {
        var panel = new Node(nodeName);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent(new Image { Color = Widgets.Surface.WithAlpha(0.97f) });
        canvas.AddChild(panel);
        var back = Widgets.Button(panel, "Back", "<", 24, 24, 60, 46);
        if (backTo == null) back.OnClick.AddListener(screens.ShowFront);
        else back.OnClick.AddListener(() => screens.Show(backTo));
        return panel;
    }

    /// <summary>A frame of a fixed size centred in a panel, a little below the middle.</summary>
    public static Node CentredFrame(Node panel, float width, float height)
    {
        var frame = Widgets.Place(panel, "Content", 0, 0, width, height);
        var rt = frame.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(0, 10);
        return frame;
    }
}
