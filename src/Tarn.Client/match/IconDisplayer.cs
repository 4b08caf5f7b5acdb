/*
 * Opens a detail panel beside an icon and hides it again. A call for an interface icon converts
 * its rectangle to window pixels and passes through the pixel overload, which world icons can call
 * directly, so both are placed by the same code. That overload fills and activates the panel, then
 * works in canvas units to position it. The panel is hidden when the singleton wakes.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The panel that explains an icon: its picture, its name and what it does.</summary>
public sealed class IconDisplayPanel : Behaviour
{
    public IIconData? data;
    public Text? roleName;
    public Text? description;
    public SpriteRenderer? roleIconSpriteRenderer;
    public Image? roleIconImage;

    public void Fill(IIconData icon)
    {
        data = icon;
        if (roleIconImage != null) roleIconImage.Sprite = icon.Sprite();
        if (roleIconSpriteRenderer != null) roleIconSpriteRenderer.Sprite = icon.Sprite();
        if (roleName != null) roleName.Value = LocalizationManager.GetLocalizedText(icon.getName());
        if (description != null) description.Value = LocalizationManager.GetLocalizedText(icon.descriptionKey());
    }
}

/// <summary>Shows the detail panel of an icon beside it, kept inside the screen.</summary>
public sealed class IconDisplayer : SingletonComponent<IconDisplayer>
{
    public IconDisplayPanel? displayPanel;

    protected override void OnSingletonAwake() => UnDisplay();

    /// <summary>Beside an interface icon.</summary>
    public void Display(RectTransform rect, IIconData icon, DisplayWay way)
    {
        var canvas = rect.Canvas;
        if (canvas == null) return;
        var r = rect.VisualRect;
        Display(canvas.CanvasToScreen(r.Center), canvas.CanvasToScreen(r.Size), icon, way);
    }

    /// <summary>Beside a point of the window (pixels, origin top-left) with the icon's size in pixels.</summary>
    public void Display(Vector2 screenPosition, Vector2 size, IIconData icon, DisplayWay way)
    {
        var panel = displayPanel;
        var rt = panel?.GetComponent<RectTransform>();
        var canvas = rt?.Canvas;
        if (panel == null || rt == null || canvas == null) return;
        panel.Fill(icon);
        panel.Node.SetActive(true);
        var own = rt.SizeDelta;
        var iconSize = canvas.ScreenToCanvas(size);
        var p = canvas.ScreenToCanvas(screenPosition);
        // Half the icon plus half the panel makes their edges touch: widths 40 and 200 give 120 to
        // the right. Y grows downward, so Up is negative; Center lays the panel over the icon.
        var offset = way switch
        {
            DisplayWay.Right => new Vector2((iconSize.X + own.X) / 2, 0),
            DisplayWay.Left => new Vector2(-(iconSize.X + own.X) / 2, 0),
            DisplayWay.Up => new Vector2(0, -(iconSize.Y + own.Y) / 2),
            DisplayWay.Down => new Vector2(0, (iconSize.Y + own.Y) / 2),
            _ => Vector2.Zero,
        };
        // Kept inside the canvas.
        var area = canvas.CanvasRect;
        var centre = p + offset;
        // Keeps the centre half a panel from each edge. Math.Clamp throws when its minimum exceeds
        // its maximum, as a panel wider than the canvas would cause; the inner Max prevents that
        // and pins such a panel to the left edge.
        centre.X = Math.Clamp(centre.X, area.X + own.X / 2, Math.Max(area.X + own.X / 2, area.Right - own.X / 2));
        centre.Y = Math.Clamp(centre.Y, area.Y + own.Y / 2, Math.Max(area.Y + own.Y / 2, area.Bottom - own.Y / 2));
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = centre;
    }

    public void UnDisplay() => displayPanel?.Node.SetActive(false);
}
