using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Shows one pointing tip bubble at a time on the main canvas.</summary>
public sealed class ScreenFocuser : Behaviour
{
    public Template? tipTemplate;
    public ScreenTip? currentTip;

    /// <summary>
    /// Closes any open tip and shows a new one pointing at <paramref name="target"/> (world
    /// coordinates), placed at target + offset, with the key's text wrapped at
    /// <paramref name="width"/> and the font size (0 keeps the template's).
    /// </summary>
    public ScreenTip? SpawnTipAt(Vector2 target, Vector2 offset, LanguageKeys key, float width, float fontSize)
    {
        Close();
        if (tipTemplate == null) return null;
        var node = UIHelper.SpawnOnMainCanvas(tipTemplate);
        if (node == null) return null;
        var tip = node.GetComponentInChildren<ScreenTip>(includeInactive: true);
        if (tip == null) { node.Destroy(); return null; }
        currentTip = tip;
        tip.preferredWidth = width;
        if (fontSize > 0 && tip.text != null) tip.text.FontSize = fontSize;
        tip.Init(target, offset);
        tip.SetText(key);
        return tip;
    }

    public void Close()
    {
        if (currentTip != null && currentTip.IsAlive) ScreenBlocker.RootOf(currentTip.Node).Destroy();
        currentTip = null;
    }
}
