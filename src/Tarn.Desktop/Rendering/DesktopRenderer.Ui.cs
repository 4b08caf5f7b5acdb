/*
 * Turns the user interface into quads. DrawCanvases gives the collected canvases to the walker
 * along with this renderer as its target, and the walker calls back with groups, clips, images,
 * solids and glyphs, which end in Add with premultiplied colours. Glyphs come from atlas pages,
 * each mirrored by a texture that UploadGlyphPages brings up to date. The clip rectangle is shared
 * state that lasts from one SetClip to the next.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Tarn.Desktop.Text;
using Tarn.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using Color = Tarn.Engine.Color;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// The canvases, as the UI walk says: clips become each quad's scissor rectangle; images with
/// their slicing, fill, aspect, tint, scale and rotation; carets and selections as solid
/// rectangles; glyphs from the atlas pages, uploaded row bands at a time. Each child of a
/// canvas's root is a group of its own.
/// </summary>
internal sealed partial class DesktopRenderer : IUiTarget
{
    private readonly List<Texture2D> _glyphTextures = new();
    /// <summary>
    /// Runs parallel to the texture list, one entry for each atlas page; -1 marks a texture that
    /// has had no upload yet.
    /// </summary>
    private readonly List<int> _glyphVersions = new();
    private UiWalker? _walker;

    /// <summary>Glyph quads submitted (for the benchmark and tests).</summary>
    public long GlyphsDrawn { get; private set; }

    private void DrawCanvases()
    {
        var canvases = _collector.Canvases;
        if (canvases.Count == 0) return;
        _walker ??= new UiWalker(Text);
        _clip = new PixelRect(0, 0, _width, _height);
        _walker.Draw(canvases, _width, _height, this);
        // Closes the last group and opens the clip to the full target again, so that a canvas's
        // last clip does not linger after the walk.
        Group(null);
        _clip = new PixelRect(0, 0, _width, _height);
    }

    void IUiTarget.SetClip(Rect clip)
    {
        // Rounds outwards, so pixels only partly inside the clip stay visible: 10.4 to 20.2
        // becomes 10 to 21, 11 pixels wide. A clip wholly outside the target gets a size of zero,
        // not a negative one.
        int x = (int)MathF.Floor(Math.Max(0, clip.X)), y = (int)MathF.Floor(Math.Max(0, clip.Y));
        int r = (int)MathF.Ceiling(Math.Min(_width, clip.Right)), b = (int)MathF.Ceiling(Math.Min(_height, clip.Bottom));
        _clip = new PixelRect(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    void IUiTarget.BeginGroup(Node node) => Group(node);

    void IUiTarget.EndGroup() => Group(null);

    void IUiTarget.Image(Image image, RectTransform rt, Rect pixels, float scale, float alpha) => DrawImage(image, rt, pixels, scale, alpha);

    void IUiTarget.Solid(Rect pixels, Color color) => DrawSolid(pixels, Premultiply(color));

    /// <summary>
    /// Stretches the white sprite over the rectangle. The colour must already be premultiplied.
    /// </summary>
    private void DrawSolid(Rect px, XnaColor color)
    {
        if (color.A == 0 || px.Width <= 0 || px.Height <= 0) return;
        if (!Region(SpriteCatalog.White, out var tex, out var white, out _)) return;
        // Leaves out the sprite's outermost pixels, so that filtering at the stretched edges does
        // not draw in its neighbours on the page. At least one pixel remains, as the scale divides
        // by this size.
        var src = new XnaRect(white.X + 1, white.Y + 1, Math.Max(1, white.Width - 2), Math.Max(1, white.Height - 2));
        Add(white.Page, tex, new XnaVector2(px.X, px.Y), src, color, 0, XnaVector2.Zero, new XnaVector2(px.Width / src.Width, px.Height / src.Height), SpriteEffects.None);
    }

    private void DrawImage(Image image, RectTransform rt, Rect px, float scale, float alpha)
    {
        var c = image.DrawColor;
        var color = Premultiply(c with { A = c.A * alpha });
        if (color.A == 0 || px.Width <= 0 || px.Height <= 0) return;
        // An image without a sprite is drawn as a plain tinted rectangle, from the white sprite.
        if (!Sprite(image.Sprite ?? SpriteCatalog.White, out var tex, out var r, out var info)) return;

        if (image.Type == ImageType.Sliced && info.Border != default)
        {
            // Borders are scaled against 100 pixels per unit, which also stands for a missing or
            // negative value: a sprite with 200, drawn at scale 1, gets a border scale of 0.5.
            float borderScale = scale * (100f / (info.PixelsPerUnit > 0 ? info.PixelsPerUnit : 100f));
            int n = NineSlice.Slice(r.Width, r.Height, info.Border, px.Width, px.Height, borderScale, _pieces);
            for (int i = 0; i < n; i++)
            {
                var p = _pieces[i];
                // Source positions and sizes are cut to whole pixels, with at least one each way,
                // because the scale below divides by them.
                var src = new XnaRect(r.X + (int)p.SrcX, r.Y + (int)p.SrcY, Math.Max(1, (int)p.SrcW), Math.Max(1, (int)p.SrcH));
                Add(r.Page, tex, new XnaVector2(px.X + p.DstX, px.Y + p.DstY), src, color, 0, XnaVector2.Zero,
                    new XnaVector2(p.DstW / src.Width, p.DstH / src.Height), SpriteEffects.None);
            }
            return;
        }

        float x = px.X, y = px.Y, w = px.Width, h = px.Height;
        int sw = r.Width;
        if (image.Type == ImageType.Filled)
        {
            float fill = Math.Clamp(image.FillAmount, 0, 1);
            if (fill <= 0) return;
            // Cuts the target and the source by the same share, so the image is uncovered from the
            // left and not squeezed. A 64-pixel sprite over 200 pixels at 0.25 shows its first 16
            // pixels, 50 wide.
            w *= fill;
            sw = Math.Max(1, (int)MathF.Round(r.Width * fill));
        }
        else if (image.PreserveAspect && r.Width > 0 && r.Height > 0)
        {
            float aspect = (float)r.Width / r.Height;
            // A 50x100 sprite in a 100x100 box has aspect 0.5 against 1, so it is drawn 50 wide
            // and moved 25 to the right.
            if (w / h > aspect) { float nw = h * aspect; x += (w - nw) / 2; w = nw; }
            else { float nh = w / aspect; y += (h - nh) / 2; h = nh; }
        }
        float rotation = image.Node.LocalRotation;
        if (rotation != 0)
        {
            // Turned counter-clockwise on screen around the pivot.
            var pivot = rt.Pivot;
            var at = new XnaVector2(x + w * pivot.X, y + h * pivot.Y);
            // The quad is placed by its pivot: the origin is the same point measured in source
            // pixels, so turning leaves it where it is. The angle goes from degrees to radians and
            // is negated, because positive angles turn clockwise where y points down.
            Add(r.Page, tex, at, new XnaRect(r.X, r.Y, sw, r.Height), color, -rotation * (MathF.PI / 180f),
                new XnaVector2(sw * pivot.X, r.Height * pivot.Y), new XnaVector2(w / sw, h / r.Height), SpriteEffects.None);
            return;
        }
        Add(r.Page, tex, new XnaVector2(x, y), new XnaRect(r.X, r.Y, sw, r.Height), color, 0, XnaVector2.Zero,
            new XnaVector2(w / sw, h / r.Height), SpriteEffects.None);
    }

    // ---- glyphs --------------------------------------------------------------------

    void IGlyphSink.Glyph(int page, in GlyphEntry glyph, int x, int y, XnaColor color)
    {
        var tex = GlyphTexture(page);
        // Whole-pixel positions and a scale of one keep each glyph pixel on one screen pixel, so
        // text stays sharp.
        Add(TextureIds.GlyphPage + page, tex, new XnaVector2(x, y), new XnaRect(glyph.X, glyph.Y, glyph.Width, glyph.Height), color, 0, XnaVector2.Zero,
            XnaVector2.One, SpriteEffects.None);
        GlyphsDrawn++;
    }

    /// <summary>
    /// Adds textures up to and including the page asked for, keeping both lists the same length.
    /// </summary>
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
            // A texture with no upload yet, or a page that was cleared, needs all its rows,
            // whatever band is marked dirty.
            if (_glyphVersions[i] < 0 || p.Cleared) { from = 0; to = GlyphAtlas.PageSize; }
            if (to > from)
            {
                int stride = GlyphAtlas.PageSize * 4;
                // Rows are stored one after another at four bytes a pixel, so a band is one
                // unbroken run: rows 10 to 14 start at 10 strides and take 4.
                tex.SetData(0, new XnaRect(0, from, GlyphAtlas.PageSize, to - from), p.Pixels, from * stride, (to - from) * stride);
            }
            p.MarkUploaded();
            // Read after MarkUploaded, so the next comparison is with the version the page holds
            // once it is marked.
            _glyphVersions[i] = p.Version;
        }
    }
}
