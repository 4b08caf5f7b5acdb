using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Tarn.Desktop.Text;
using Tarn.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// The canvases: each sorting canvas from the lowest order up, its tree drawn parent before
/// children. Masks clip their subtree with the scissor rectangle (the batch is flushed when the
/// clip changes); scale and rotation of UI nodes, selectable tints, input carets and
/// selections are drawn; text comes from the text renderer through the glyph atlas.
/// </summary>
internal sealed partial class DesktopRenderer : IGlyphSink
{
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true, Name = "Scissored" };

    private readonly List<Texture2D> _glyphTextures = new();
    private readonly List<int> _glyphVersions = new();
    private readonly List<Rect> _selection = new();
    private Rect _clip;
    private bool _uiBatchOpen;

    /// <summary>Glyph quads submitted (for the benchmark and tests).</summary>
    public long GlyphsDrawn { get; private set; }

    private void DrawCanvases()
    {
        var canvases = _collector.Canvases;
        if (canvases.Count == 0) return;
        var full = new Rect(0, 0, _width, _height);
        _clip = full;
        _device.ScissorRectangle = new XnaRect(0, 0, _width, _height);
        BeginUi();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            float alpha = CanvasGroup.EffectiveAlpha(canvas.Node);
            if (alpha <= 0) continue;
            DrawUiNode(canvas.Node, canvas.ScaleFactor, alpha, isRoot: true, full);
        }
        EndUi();
    }

    private void BeginUi()
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, Scissored);
        _uiBatchOpen = true;
    }

    private void EndUi()
    {
        if (!_uiBatchOpen) return;
        UploadGlyphPages();
        _batch.End();
        _uiBatchOpen = false;
    }

    private void SetClip(Rect clip)
    {
        if (clip == _clip) return;
        EndUi();
        _clip = clip;
        int x = (int)MathF.Floor(Math.Max(0, clip.X)), y = (int)MathF.Floor(Math.Max(0, clip.Y));
        int r = (int)MathF.Ceiling(Math.Min(_width, clip.Right)), b = (int)MathF.Ceiling(Math.Min(_height, clip.Bottom));
        _device.ScissorRectangle = new XnaRect(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
        BeginUi();
    }

    private static Rect ToPixels(Rect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    private void DrawUiNode(Node node, float scale, float alpha, bool isRoot, Rect clip)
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
                SetClip(clip);
                switch (graphic)
                {
                    case Image image: DrawImage(image, rt, px, scale, alpha); break;
                    case Tarn.Engine.Text text:
                        // A scaled node draws its text scaled too.
                        float layoutWidth = rt.Rect.Width;
                        float textScale = layoutWidth > 0.001f ? px.Width / layoutWidth : scale;
                        Text.Draw(this, text, px, textScale, alpha, clip);
                        break;
                }
            }
        }

        if (field != null && field.IsFocused && field.HasTextSelection)
        {
            field.GetSelectionRects(_selection);
            var textClip = FieldClip(field, scale, childClip);
            SetClip(textClip);
            var color = Premultiply(field.SelectionColor with { A = field.SelectionColor.A * alpha });
            foreach (var s in _selection) DrawSolid(ToPixels(s, scale), color);
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawUiNode(children[i], scale, alpha, isRoot: false, childClip);

        if (field != null && field.CaretVisible)
        {
            SetClip(FieldClip(field, scale, childClip));
            var caret = ToPixels(field.CaretRect, scale);
            DrawSolid(caret with { Width = Math.Max(1, MathF.Round(caret.Width)) }, Premultiply(field.CaretColor with { A = field.CaretColor.A * alpha }));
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

    private void DrawSolid(Rect px, XnaColor color)
    {
        if (color.A == 0 || px.Width <= 0 || px.Height <= 0) return;
        if (!Region(SpriteCatalog.White, out var tex, out var white, out _)) return;
        var src = new XnaRect(white.X + 1, white.Y + 1, Math.Max(1, white.Width - 2), Math.Max(1, white.Height - 2));
        _batch.Draw(tex, new XnaVector2(px.X, px.Y), src, color, 0, XnaVector2.Zero, new XnaVector2(px.Width / src.Width, px.Height / src.Height), SpriteEffects.None, 0);
    }

    private void DrawImage(Image image, RectTransform rt, Rect px, float scale, float alpha)
    {
        var c = image.DrawColor;
        var color = Premultiply(c with { A = c.A * alpha });
        if (color.A == 0 || px.Width <= 0 || px.Height <= 0) return;
        if (!Sprite(image.Sprite ?? SpriteCatalog.White, out var tex, out var r, out var info)) return;

        if (image.Type == ImageType.Sliced && info.Border != default)
        {
            float borderScale = scale * (100f / (info.PixelsPerUnit > 0 ? info.PixelsPerUnit : 100f));
            int n = NineSlice.Slice(r.Width, r.Height, info.Border, px.Width, px.Height, borderScale, _pieces);
            for (int i = 0; i < n; i++)
            {
                var p = _pieces[i];
                var src = new XnaRect(r.X + (int)p.SrcX, r.Y + (int)p.SrcY, Math.Max(1, (int)p.SrcW), Math.Max(1, (int)p.SrcH));
                _batch.Draw(tex, new XnaVector2(px.X + p.DstX, px.Y + p.DstY), src, color, 0, XnaVector2.Zero,
                    new XnaVector2(p.DstW / src.Width, p.DstH / src.Height), SpriteEffects.None, 0);
            }
            return;
        }

        float x = px.X, y = px.Y, w = px.Width, h = px.Height;
        int sw = r.Width;
        if (image.Type == ImageType.Filled)
        {
            float fill = Math.Clamp(image.FillAmount, 0, 1);
            if (fill <= 0) return;
            w *= fill;
            sw = Math.Max(1, (int)MathF.Round(r.Width * fill));
        }
        else if (image.PreserveAspect && r.Width > 0 && r.Height > 0)
        {
            float aspect = (float)r.Width / r.Height;
            if (w / h > aspect) { float nw = h * aspect; x += (w - nw) / 2; w = nw; }
            else { float nh = w / aspect; y += (h - nh) / 2; h = nh; }
        }
        float rotation = image.Node.LocalRotation;
        if (rotation != 0)
        {
            // Turned counter-clockwise on screen around the pivot.
            var pivot = rt.Pivot;
            var at = new XnaVector2(x + w * pivot.X, y + h * pivot.Y);
            _batch.Draw(tex, at, new XnaRect(r.X, r.Y, sw, r.Height), color, -rotation * (MathF.PI / 180f),
                new XnaVector2(sw * pivot.X, r.Height * pivot.Y), new XnaVector2(w / sw, h / r.Height), SpriteEffects.None, 0);
            return;
        }
        _batch.Draw(tex, new XnaVector2(x, y), new XnaRect(r.X, r.Y, sw, r.Height), color, 0, XnaVector2.Zero,
            new XnaVector2(w / sw, h / r.Height), SpriteEffects.None, 0);
    }

    // ---- glyphs --------------------------------------------------------------------

    void IGlyphSink.Glyph(int page, in GlyphEntry glyph, int x, int y, XnaColor color)
    {
        var tex = GlyphTexture(page);
        _batch.Draw(tex, new XnaVector2(x, y), new XnaRect(glyph.X, glyph.Y, glyph.Width, glyph.Height), color);
        GlyphsDrawn++;
    }

    private Texture2D GlyphTexture(int page)
    {
        while (_glyphTextures.Count <= page)
        {
            _glyphTextures.Add(new Texture2D(_device, GlyphAtlas.PageSize, GlyphAtlas.PageSize, false, SurfaceFormat.Color));
            _glyphVersions.Add(-1);
        }
        return _glyphTextures[page];
    }

    /// <summary>Copies what the atlas painted since the last upload to the textures (only the rows that changed).</summary>
    private void UploadGlyphPages()
    {
        var pages = Text.Atlas.Pages;
        for (int i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            var tex = GlyphTexture(i);
            if (!p.Dirty && _glyphVersions[i] == p.Version) continue;
            int from = Math.Clamp(p.DirtyFrom, 0, GlyphAtlas.PageSize), to = Math.Clamp(p.DirtyTo, 0, GlyphAtlas.PageSize);
            if (_glyphVersions[i] < 0 || p.Cleared) { from = 0; to = GlyphAtlas.PageSize; }
            if (to > from)
            {
                int stride = GlyphAtlas.PageSize * 4;
                tex.SetData(0, new XnaRect(0, from, GlyphAtlas.PageSize, to - from), p.Pixels, from * stride, (to - from) * stride);
            }
            p.MarkUploaded();
            _glyphVersions[i] = p.Version;
        }
    }
}
