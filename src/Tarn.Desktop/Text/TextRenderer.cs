using Tarn.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tarn.Desktop.Text;

/// <summary>Receives the glyph quads of drawn text (window pixels).</summary>
internal interface IGlyphSink
{
    void Glyph(int page, in GlyphEntry glyph, int x, int y, XnaColor color);
}

/// <summary>
/// Draws <see cref="Tarn.Engine.Text"/> labels with the system's fonts. The engine lays the
/// text out, measured by <see cref="Shaper"/>; this walks the laid-out runs, shapes each once
/// (kept on the run), and hands every glyph from the atlas to a sink. Without any font it
/// draws nothing.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    public const string NoFontMessage = "no font found: install fonts-noto-core or fonts-dejavu-core";

    private sealed class RunShape
    {
        public ShapedText Shaped = null!;
        public int Chain;
    }

    private TextRenderer(FontLibrary fonts)
    {
        Fonts = fonts;
        Shaper = new TextShaper(fonts);
        Atlas = new GlyphAtlas(fonts);
        Loaded = fonts.DefaultChain.Select(f => f.ToString()).ToList();
    }

    public FontLibrary Fonts { get; }
    public TextShaper Shaper { get; }
    public GlyphAtlas Atlas { get; }
    public bool Available => Fonts.Available;
    /// <summary>Descriptions of the faces of the default chain, primary first.</summary>
    public IReadOnlyList<string> Loaded { get; }

    /// <summary>Opens the faces of the plan; prints <see cref="NoFontMessage"/> once when none opens.</summary>
    public static TextRenderer Create(FontPlan plan, IReadOnlyList<FontFace>? systemFaces = null)
    {
        var renderer = new TextRenderer(new FontLibrary(plan, systemFaces));
        if (!renderer.Available) Console.Error.WriteLine(NoFontMessage);
        return renderer;
    }

    public static TextRenderer FromSystem()
    {
        var faces = FontDiscovery.SystemFaces();
        return Create(FontDiscovery.Choose(faces), faces);
    }

    /// <summary>
    /// Draws a label whose rectangle is <paramref name="rect"/> (window pixels) at
    /// <paramref name="scale"/> pixels per canvas unit; lines wholly outside
    /// <paramref name="clip"/> are skipped. <paramref name="alpha"/> multiplies every colour.
    /// </summary>
    public void Draw(IGlyphSink sink, Tarn.Engine.Text text, Rect rect, float scale, float alpha, Rect clip)
    {
        if (!Available || string.IsNullOrEmpty(text.Value) || alpha <= 0) return;
        var layout = text.Layout;
        if (layout.Lines.Count == 0) return;
        var labelColor = text.DrawColor;
        float width = rect.Width / scale, height = rect.Height / scale;
        float top = rect.Y + (layout.AlignY(height, text.Alignment) + text.ScrollOffset.Y) * scale;
        var runs = layout.Runs;
        var plain = layout.Plain;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            float lineTop = top + line.Y * scale;
            float lineBottom = lineTop + line.Height * scale;
            if (lineBottom < clip.Y || lineTop > clip.Bottom) continue;
            float left = rect.X + (layout.AlignX(li, width, text.Alignment) + text.ScrollOffset.X) * scale;
            if (left > clip.Right || left + line.Width * scale < clip.X) continue;
            float baseline = lineTop + line.Ascent * scale;
            for (int r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
            {
                var run = runs[r];
                if (run.Length == 0) continue;
                var color = run.Resolve(labelColor);
                float a = color.A * alpha;
                if (a <= 0) continue;
                var premultiplied = new XnaColor(Math.Clamp(color.R, 0, 1) * a, Math.Clamp(color.G, 0, 1) * a, Math.Clamp(color.B, 0, 1) * a, a);
                var shape = run.BackendData as RunShape;
                if (shape == null)
                {
                    int chain = Fonts.ChainFor(run.Style.Font);
                    shape = new RunShape { Chain = chain, Shaped = Shaper.Shape(plain.AsSpan(run.Start, run.Length), chain, run.RightToLeft) };
                    run.BackendData = shape;
                }
                float size = run.Style.Size * scale;
                int pixels = Math.Max(1, (int)MathF.Round(size));
                float pen = left + run.X * scale;
                foreach (var g in shape.Shaped.Glyphs)
                {
                    var entry = Atlas.Get(g.Face, g.Glyph, pixels, run.Style.Bold, run.Style.Italic);
                    if (entry.Width > 0)
                    {
                        int x = (int)MathF.Round(pen + g.OffsetX * size) + entry.OffsetX;
                        int y = (int)MathF.Round(baseline - g.OffsetY * size) + entry.OffsetY;
                        sink.Glyph(entry.Page, entry, x, y, premultiplied);
                    }
                    pen += g.Advance * size;
                }
            }
        }
    }

    public void Dispose()
    {
        Shaper.Dispose();
        Fonts.Dispose();
    }
}
