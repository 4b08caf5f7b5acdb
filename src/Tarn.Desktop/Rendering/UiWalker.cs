using Tarn.Desktop.Text;
using Tarn.Engine;
using Color = Tarn.Engine.Color;

namespace Tarn.Desktop.Rendering;

/// <summary>What the canvas walk draws on: the clip, images, solid rectangles and glyphs (window pixels).</summary>
internal interface IUiTarget : IGlyphSink
{
    /// <summary>Later draws are clipped to this rectangle.</summary>
    void SetClip(Rect clip);

    /// <summary>An image in its drawn rectangle with its tint and alpha.</summary>
    void Image(Image image, RectTransform rt, Rect pixels, float scale, float alpha);

    /// <summary>A plain rectangle (caret, selection) in a colour, not premultiplied.</summary>
    void Solid(Rect pixels, Color color);

    /// <summary>A picture made at run time in its drawn rectangle with its tint and alpha (without a picture, its colour).</summary>
    void RawImage(RawImage image, Rect pixels, float alpha);

    /// <summary>What follows, up to <see cref="EndGroup"/>, is the drawing of one child of a canvas's root.</summary>
    void BeginGroup(Node node) { }

    void EndGroup() { }
}

/// <summary>
/// Walks the canvases from the lowest sort order up, each tree parent before children, and
/// says what to draw: masks clip their subtree, a mask that hides its graphic is not drawn,
/// canvas groups multiply alpha, nested canvases that sort on their own wait for their turn,
/// input fields add their selection (under the text) and caret (over it). Nothing here needs
/// a graphics device, so the walk can be measured and tested on its own.
/// </summary>
internal sealed class UiWalker
{
    private readonly TextRenderer _text;
    private readonly List<Rect> _selection = new();
    private IUiTarget _target = null!;
    private Rect _clip;

    public UiWalker(TextRenderer text) => _text = text;

    public void Draw(IReadOnlyList<Canvas> canvases, int width, int height, IUiTarget target)
    {
        _target = target;
        var full = new Rect(0, 0, width, height);
        _clip = full;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            float alpha = CanvasGroup.EffectiveAlpha(canvas.Node);
            if (alpha <= 0) continue;
            DrawNode(canvas.Node, canvas.ScaleFactor, alpha, isRoot: true, full);
        }
        _target = null!;
    }

    private void Clip(Rect clip)
    {
        if (clip == _clip) return;
        _clip = clip;
        _target.SetClip(clip);
    }

    internal static Rect ToPixels(Rect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    private void DrawNode(Node node, float scale, float alpha, bool isRoot, Rect clip)
    {
        if (!node.ActiveInHierarchy) return;
        var comps = node.Components;
        RectTransform? rt = null;
        bool masks = false, showOwn = true;
        InputField? field = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c)
            {
                // A nested canvas that sorts on its own draws in its own turn.
                case Canvas canvas when !isRoot && canvas.OverrideSorting && canvas.IsActiveAndEnabled:
                    return;
                case CanvasGroup g when !isRoot && g.IsActiveAndEnabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectTransform r:
                    rt = r;
                    break;
                case RectMask2D when c.IsActiveAndEnabled:
                    masks = true;
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    masks = true;
                    showOwn = m.ShowMaskGraphic;
                    break;
                case InputField f when f.IsActiveAndEnabled:
                    field = f;
                    break;
            }
        }
        if (alpha <= 0.001f) return;

        Rect px = default;
        if (rt != null) px = ToPixels(rt.VisualRect, scale);
        var childClip = masks && rt != null ? Rect.Intersect(clip, px) : clip;
        if (masks && (childClip.Width <= 0 || childClip.Height <= 0)) return;

        if (rt != null && showOwn && px.Overlaps(clip))
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic graphic || !graphic.IsActiveAndEnabled) continue;
                Clip(clip);
                switch (graphic)
                {
                    case Image image:
                        _target.Image(image, rt, px, scale, alpha);
                        break;
                    case RawImage raw:
                        _target.RawImage(raw, px, alpha);
                        break;
                    case Tarn.Engine.Text text:
                        // A scaled node draws its text scaled too.
                        float layoutWidth = rt.Rect.Width;
                        float textScale = layoutWidth > 0.001f ? px.Width / layoutWidth : scale;
                        _text.Draw(_target, text, px, textScale, alpha, clip);
                        break;
                }
            }
        }

        if (field != null && field.IsFocused && field.HasTextSelection)
        {
            field.GetSelectionRects(_selection);
            Clip(FieldClip(field, scale, childClip));
            var color = field.SelectionColor with { A = field.SelectionColor.A * alpha };
            foreach (var s in _selection) _target.Solid(ToPixels(s, scale), color);
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // Each child of a canvas's root is drawn as a group (which the renderer may keep while it does not change).
            if (isRoot) _target.BeginGroup(children[i]);
            DrawNode(children[i], scale, alpha, isRoot: false, childClip);
            if (isRoot) _target.EndGroup();
        }

        if (field != null && field.CaretVisible)
        {
            Clip(FieldClip(field, scale, childClip));
            var caret = ToPixels(field.CaretRect, scale);
            _target.Solid(caret with { Width = Math.Max(1, MathF.Round(caret.Width)) }, field.CaretColor with { A = field.CaretColor.A * alpha });
        }
    }

    /// <summary>The clip of a field's text: the nearest masking node above the text inside the field.</summary>
    private static Rect FieldClip(InputField field, float scale, Rect clip)
    {
        var text = field.TextComponent;
        if (text == null) return clip;
        for (var n = text.Node.Parent; n != null && n != field.Node.Parent; n = n.Parent)
        {
            if ((n.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } || n.GetComponent<Mask>() is { IsActiveAndEnabled: true })
                && n.GetComponent<RectTransform>() is { } mrt)
                return Rect.Intersect(clip, ToPixels(mrt.VisualRect, scale));
        }
        return clip;
    }
}
