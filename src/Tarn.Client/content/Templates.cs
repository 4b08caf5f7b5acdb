/*
 * Builds the menu backgrounds, each a Template whose factory makes a fresh node tree on demand.
 * Background lays three colour bands under a root with an AlphaGroup and sets nine houses on the
 * shore line at 0.62. Band and Rect do the placing with anchors, so positions are fractions of the
 * parent from 0 to 1.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>Object templates of the game's scenes.</summary>
public static partial class Templates
{
    /// <summary>The menu's background groups, cycled in this order.</summary>
    public static readonly Template[] MenuBackgrounds =
    {
        Background("Dusk", Palette.Dusk, Color.FromHex("#6B4E7A"), Palette.Lake, 8f),
        Background("Night", Palette.Night, Color.FromHex("#24324A"), Color.FromHex("#18364A"), 9f),
        Background("Dawn", Palette.Dawn, Color.FromHex("#E3A76B"), Color.FromHex("#4F7A8A"), 7f),
    };

    private static Template Background(string name, Color sky, Color horizon, Color lake, float duration) => new(name, () =>
    {
        var root = new Node(name);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent(new AlphaGroup { spawnType = SpawnType.Canvas, duration = duration });
        Band(root, "Sky", sky, 0f, 0.62f);
        Band(root, "Horizon", horizon, 0.45f, 0.62f);
        Band(root, "Lake", lake, 0.62f, 1f);
        // A ring of houses on the shore.
        var rng = new Random(name.Length * 7919);
        for (int i = 0; i < 9; i++)
        {
            float x = 0.06f + i * 0.11f;
            // Heights run from 0.07 up to 0.12. The seed depends on the name's length alone, so a
            // background gets the same row at each build, and Dusk and Dawn, four letters each,
            // share one.
            float h = 0.07f + (float)rng.NextDouble() * 0.05f;
            var house = Rect(root, $"House{i}", Color.Lerp(sky, Color.Black, 0.65f), new Vector2(x, 0.62f - h), new Vector2(x + 0.07f, 0.62f));
            var window = Rect(house, "Window", Palette.Lantern.WithAlpha(name == "Dawn" ? 0.35f : 0.9f), new Vector2(0.38f, 0.35f), new Vector2(0.62f, 0.6f));
            _ = window;
        }
        return root;
    });

    private static Node Band(Node parent, string name, Color color, float top, float bottom) =>
        Rect(parent, name, color, new Vector2(0, top), new Vector2(1, bottom));

    /// <summary>
    /// Min and max are the anchors, and the zero SizeDelta adds nothing to them, so the picture
    /// spans just that part of its parent.
    /// </summary>
    private static Node Rect(Node parent, string name, Color color, Vector2 min, Vector2 max)
    {
        var node = new Node(name);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = Vector2.Zero;
        node.AddComponent(new Image { Color = color, RaycastTarget = false });
        node.AddComponent<ImageAlphaContent>();
        parent.AddChild(node);
        return node;
    }
}
