using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Tarn.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tarn.Desktop.Text;

/// <summary>
/// Draws <see cref="Tarn.Engine.Text"/> labels with the system's fonts: a primary face and
/// per-script fallbacks in one font system. Without any font it draws nothing.
/// </summary>
internal sealed class TextRenderer
{
    private sealed class Layout
    {
        public string? Source;
        public int PixelSize;
        public float Width;
        public bool Wrap;
        public readonly List<string> Lines = new();
        public float[] LineWidths = Array.Empty<float>();
    }

    public const string NoFontMessage = "no font found: install fonts-noto-core or fonts-dejavu-core";

    private readonly FontSystem? _fonts;
    private readonly ConditionalWeakTable<Tarn.Engine.Text, Layout> _layouts = new();
    private DynamicSpriteFont? _measureFont;

    private TextRenderer(FontSystem? fonts, IReadOnlyList<string> loaded, float emFactor)
    {
        _fonts = fonts;
        Loaded = loaded;
        EmFactor = emFactor;
    }

    /// <summary>Rasterizer size per em of the primary font (sizes are in ems, like point sizes).</summary>
    public float EmFactor { get; }

    public bool Available => _fonts != null;
    /// <summary>Descriptions of the faces in use, primary first.</summary>
    public IReadOnlyList<string> Loaded { get; }

    /// <summary>Finds and loads the fonts; prints <see cref="NoFontMessage"/> once when there are none.</summary>
    public static TextRenderer Create(FontPlan plan)
    {
        var settings = new FontSystemSettings
        {
            FontResolutionFactor = 1,
            KernelWidth = 0,
            KernelHeight = 0,
            TextureWidth = 1024,
            TextureHeight = 1024,
        };
        FontSystem? system = null;
        var loaded = new List<string>();
        float emFactor = 1f;
        foreach (var face in plan.All)
        {
            try
            {
                var bytes = File.ReadAllBytes(face.File);
                if (TtcExtractor.IsCollection(bytes)) bytes = TtcExtractor.Extract(bytes, face.Index);
                if (system == null)
                {
                    system = new FontSystem(settings);
                    emFactor = FontTables.LineHeightInEms(bytes);
                }
                system.AddFont(bytes);
                loaded.Add($"{face.Families[0]} ({Path.GetFileName(face.File)}#{face.Index})");
            }
            catch (Exception e)
            {
                EngineLog.LogWarning($"font {face.File}#{face.Index} skipped: {e.Message}");
            }
        }
        if (system == null) Console.Error.WriteLine(NoFontMessage);
        return new TextRenderer(system, loaded, emFactor);
    }

    public static TextRenderer FromSystem() => Create(FontDiscovery.Choose(FontDiscovery.SystemFaces()));

    /// <summary>Draws the label inside <paramref name="rect"/> (window pixels) with an em of <paramref name="pixelSize"/> pixels.</summary>
    public void Draw(SpriteBatch batch, Tarn.Engine.Text text, Rect rect, float pixelSize, XnaColor color)
    {
        if (_fonts == null || string.IsNullOrEmpty(text.Value) || color.A == 0) return;
        int size = Math.Clamp((int)MathF.Round(pixelSize * EmFactor), 1, 768);
        var font = _fonts.GetFont(size);
        var layout = LayoutOf(text, font, size, rect.Width);
        if (layout.Lines.Count == 0) return;

        float lineHeight = font.LineHeight;
        float blockHeight = lineHeight * layout.Lines.Count;
        int row = (int)text.Alignment / 3;   // 0 top, 1 middle, 2 bottom
        int col = (int)text.Alignment % 3;   // 0 left, 1 centre, 2 right
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2f,
            _ => rect.Bottom - blockHeight,
        };
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            if (line.Length > 0)
            {
                float w = layout.LineWidths[i];
                float x = col switch
                {
                    0 => rect.X,
                    1 => rect.X + (rect.Width - w) / 2f,
                    _ => rect.Right - w,
                };
                font.DrawText(batch, line, new XnaVector2(MathF.Round(x), MathF.Round(y)), color);
            }
            y += lineHeight;
        }
    }

    private Layout LayoutOf(Tarn.Engine.Text text, DynamicSpriteFont font, int size, float width)
    {
        var layout = _layouts.GetOrCreateValue(text);
        bool wrap = text.Wrap;
        if (ReferenceEquals(layout.Source, text.Value) && layout.PixelSize == size && layout.Wrap == wrap && (!wrap || layout.Width == width))
            return layout;

        layout.Source = text.Value;
        layout.PixelSize = size;
        layout.Wrap = wrap;
        layout.Width = width;
        var plain = text.RichText ? TextLayout.StripTags(text.Value) : text.Value;
        _measureFont = font;
        TextLayout.Wrap(plain, wrap ? width : 0, Measure, layout.Lines);
        if (layout.LineWidths.Length < layout.Lines.Count) layout.LineWidths = new float[layout.Lines.Count];
        for (int i = 0; i < layout.Lines.Count; i++) layout.LineWidths[i] = Measure(layout.Lines[i]);
        return layout;
    }

    private float Measure(string s) => s.Length == 0 ? 0 : _measureFont!.MeasureString(s).X;
}
