/*
 * Records the authored layout once, on the first Apply, and from then on writes either those
 * values or their mirror images. Collect walks the nodes below and fills four lists; Apply runs on
 * enabling and on each language change heard, and acts only when the reading direction has
 * flipped. Since mirrored values are computed from the record and not from the current layout,
 * switching back and forth does not drift. Nodes added after the first Apply are not in the record
 * and stay as they are.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// Mirrors the horizontal placement and the left/right alignment of everything under its node
/// while a right-to-left language is selected. A horizontal slider (and a switch made of one)
/// runs the other way instead of having its parts moved: it lays them out itself.
/// </summary>
public sealed class RightToLeftMirror : Behaviour
{
    private readonly List<(RectTransform rt, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position)> _rects = new();
    private readonly List<(Text text, TextAlignment alignment)> _texts = new();
    private readonly List<(GridLayoutGroup grid, GridCorner corner)> _grids = new();
    private readonly List<(Slider slider, SliderDirection direction)> _sliders = new();
    private bool _collected;
    private bool _mirrored;

    protected override void OnEnable()
    {
        LocalizationManager.OnLanguageChanged += OnLanguageChanged;
        Apply();
    }

    protected override void OnDisable() => LocalizationManager.OnLanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(LanguageId language) => Apply();

    public void Apply()
    {
        if (!_collected) Collect();
        bool rtl = CultureManager.IsRightToLeft(CultureManager.CurrentCulture);
        // _mirrored starts false, matching the recorded layout, so a first Apply in a
        // left-to-right language changes nothing.
        if (rtl == _mirrored) return;
        _mirrored = rtl;
        foreach (var (rt, min, max, pivot, position) in _rects)
        {
            // Minimum and maximum trade places so that the minimum stays the smaller: anchors 0 to
            // 0.25 become 0.75 to 1.
            rt.AnchorMin = rtl ? new Vector2(1 - max.X, min.Y) : min;
            rt.AnchorMax = rtl ? new Vector2(1 - min.X, max.Y) : max;
            rt.Pivot = rtl ? new Vector2(1 - pivot.X, pivot.Y) : pivot;
            rt.AnchoredPosition = rtl ? new Vector2(-position.X, position.Y) : position;
        }
        foreach (var (text, alignment) in _texts) text.Alignment = rtl ? Mirror(alignment) : alignment;
        // Flipping the lowest bit swaps 0 with 1 and 2 with 3, so this relies on left and right
        // corners being numbered in such pairs.
        foreach (var (grid, corner) in _grids) grid.StartCorner = rtl ? (GridCorner)((int)corner ^ 1) : corner;
        foreach (var (slider, direction) in _sliders)
        {
            slider.Direction = !rtl ? direction
                : direction == SliderDirection.LeftToRight ? SliderDirection.RightToLeft : SliderDirection.LeftToRight;
            slider.UpdateVisuals();
        }
    }

    private void Collect()
    {
        _collected = true;
        // Starts at the children: the node itself carries a mirror, so Collect(Node) would turn
        // back at once.
        foreach (var child in Node.Children) Collect(child);
    }

    private void Collect(Node node)
    {
        // A nested mirror handles its own part, a stop keeps its own direction; children of layout groups are placed by the group.
        if (node.GetComponent<RightToLeftMirror>() != null || node.GetComponent<RightToLeftMirrorStop>() != null) return;
        if (node.GetComponent<RectTransform>() is { } rt && node.Parent?.GetComponent<LayoutGroup>() == null)
            _rects.Add((rt, rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition));
        if (node.GetComponent<Text>() is { } text) _texts.Add((text, text.Alignment));
        if (node.GetComponent<GridLayoutGroup>() is { } grid) _grids.Add((grid, grid.StartCorner));
        if (node.GetComponent<Slider>() is { Direction: SliderDirection.LeftToRight or SliderDirection.RightToLeft } slider)
        {
            _sliders.Add((slider, slider.Direction));
            // The slider's own rectangle is handled above, but its parts are not recorded: they
            // follow from Direction.
            return;
        }
        foreach (var child in node.Children) Collect(child);
    }

    private static TextAlignment Mirror(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => TextAlignment.TopRight,
        TextAlignment.TopRight => TextAlignment.TopLeft,
        TextAlignment.Left => TextAlignment.Right,
        TextAlignment.Right => TextAlignment.Left,
        TextAlignment.BottomLeft => TextAlignment.BottomRight,
        TextAlignment.BottomRight => TextAlignment.BottomLeft,
        _ => a,
    };
}
