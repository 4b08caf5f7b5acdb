using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Keeps its rectangle square: every frame the width follows the height.</summary>
public sealed class UIAspectSetter : Behaviour
{
    protected override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        rt.SetSizeWithCurrentAnchors(0, rt.Rect.Height);
    }
}
