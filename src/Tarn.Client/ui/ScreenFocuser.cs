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
    public ScreenTip? SpawnTipAt(Vector2 target, Vector2 offset, LanguageKeys key, float width, float fontSize, string? hintKey = null) =>
        Spawn(tip => tip.Init(target, offset), key, width, fontSize, hintKey);

    /// <summary>The same, following a world object (a house) wherever it is drawn; <paramref name="hintKey"/> adds a line under the text.</summary>
    public ScreenTip? SpawnTipAt(Node target, Vector2 offset, LanguageKeys key, float width, float fontSize, string? hintKey = null) =>
        Spawn(tip => tip.Follow(target, offset), key, width, fontSize, hintKey);

    /// <summary>The same, following an interface element: its place on screen, taken into the world, is the target.</summary>
    public ScreenTip? SpawnTipAt(RectTransform target, Vector2 offset, LanguageKeys key, float width, float fontSize, string? hintKey = null) =>
        Spawn(tip => tip.Follow(target, offset), key, width, fontSize, hintKey);

    private ScreenTip? Spawn(Action<ScreenTip> aim, LanguageKeys key, float width, float fontSize, string? hintKey)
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
        aim(tip);
        tip.SetHint(hintKey);
        tip.SetText(key);
        return tip;
    }

    public void Close()
    {
        if (currentTip != null && currentTip.IsAlive) ScreenBlocker.RootOf(currentTip.Node).Destroy();
        currentTip = null;
    }
}
