using SkiaSharp;
using Tarn.Engine;

namespace Tarn.Desktop.Art;

/// <summary>Paints one sprite into a canvas of the sprite's pixel size.</summary>
internal delegate void SpritePainter(SKCanvas canvas, SpriteInfo sprite);

/// <summary>
/// Painters by sprite name. A sprite without a painter gets the placeholder: a rounded
/// rectangle tinted from its name with its initials, so nothing catalogued is invisible.
/// </summary>
internal sealed class SpritePainters
{
    /// <summary>Bump when the look of the placeholder or built-in painters changes, so cached atlases repaint.</summary>
    public const int StyleVersion = 4;

    /// <summary>Internal soft disc for point lights (not in the game's catalogue).</summary>
    public const string LightSprite = "__light";
    /// <summary>Internal anti-aliased disc for line joints.</summary>
    public const string DiscSprite = "__disc";

    private readonly Dictionary<string, (SpritePainter painter, int version)> _painters = new(StringComparer.Ordinal);

    public SpritePainters()
    {
        Register(SpriteCatalog.White, (c, _) => c.Clear(SKColors.White));
        Register(LightSprite, PaintLight);
        Register(DiscSprite, PaintDisc);
        UiPainters.RegisterAll(this);
        IconPainters.RegisterAll(this);
        ReportPainters.RegisterAll(this);
        VillagePainters.RegisterAll(this);
        MatchLogPainters.RegisterAll(this);
        // The painted art comes after the simple painters and replaces them by sprite name.
        MenuPainters.RegisterAll(this);
        Village.CreaturePainters.RegisterAll(this);
        Village.GroundPainters.RegisterAll(this);
    }

    /// <summary>The sprites the backend always needs besides the catalogue.</summary>
    public static IEnumerable<SpriteInfo> InternalSprites()
    {
        yield return new SpriteInfo(LightSprite, 128, 128, 128);
        yield return new SpriteInfo(DiscSprite, 32, 32, 32);
    }

    /// <summary>Registers a painter; raise <paramref name="version"/> when its output changes.</summary>
    public void Register(string sprite, SpritePainter painter, int version = 1) => _painters[sprite] = (painter, version);

    public bool Has(string sprite) => _painters.ContainsKey(sprite);

    /// <summary>What identifies the painting of a sprite, for the atlas cache key.</summary>
    public string Signature(string sprite) => _painters.TryGetValue(sprite, out var p) ? "p" + p.version : "placeholder";

    public void Paint(SKCanvas canvas, SpriteInfo sprite)
    {
        if (_painters.TryGetValue(sprite.Name, out var p)) p.painter(canvas, sprite);
        else PaintPlaceholder(canvas, sprite);
    }

    private static void PaintLight(SKCanvas c, SpriteInfo s)
    {
        float r = s.Width / 2f;
        using var shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r,
            new[] { SKColors.White, SKColors.White.WithAlpha(140), SKColors.White.WithAlpha(40), SKColors.White.WithAlpha(0) },
            new[] { 0f, 0.35f, 0.7f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(r, r, r, paint);
    }

    private static void PaintDisc(SKCanvas c, SpriteInfo s)
    {
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawCircle(s.Width / 2f, s.Height / 2f, Math.Min(s.Width, s.Height) / 2f - 0.5f, paint);
    }

    /// <summary>A rounded rectangle in a hue taken from the name, outlined, with the name's initials (none on sliced sprites).</summary>
    public static void PaintPlaceholder(SKCanvas c, SpriteInfo s)
    {
        float w = s.Width, h = s.Height;
        float hue = StableHash(s.Name) % 360;
        var fill = SKColor.FromHsl(hue, 45, 55);
        var edge = SKColor.FromHsl(hue, 50, 30);
        float radius = Math.Min(w, h) * 0.18f;
        float stroke = Math.Max(1f, Math.Min(w, h) * 0.05f);
        using (var paint = new SKPaint { Color = fill, IsAntialias = true })
            c.DrawRoundRect(new SKRect(0, 0, w, h), radius, radius, paint);
        using (var paint = new SKPaint { Color = edge, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke })
            c.DrawRoundRect(new SKRect(stroke / 2, stroke / 2, w - stroke / 2, h - stroke / 2), radius, radius, paint);

        // A sliced sprite stretches its middle: letters there would smear, so it stays a plain frame.
        if (s.Border != default) return;
        string initials = Initials(s.Name);
        float size = Math.Min(h * 0.5f, w * 0.8f / Math.Max(1, initials.Length) * 1.6f);
        if (initials.Length == 0 || size < 6) return;
        using var font = new SKFont(SKTypeface.Default, size) { Edging = SKFontEdging.Antialias };
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        float width = font.MeasureText(initials);
        var metrics = font.Metrics;
        float baseline = h / 2f - (metrics.Ascent + metrics.Descent) / 2f;
        c.DrawText(initials, (w - width) / 2f, baseline, SKTextAlign.Left, font, text);
    }

    /// <summary>Up to two letters: the first of each word (split on separators and case changes).</summary>
    public static string Initials(string name)
    {
        Span<char> found = stackalloc char[2];
        int n = 0;
        bool wordStart = true;
        char prev = '\0';
        foreach (char ch in name)
        {
            if (!char.IsLetterOrDigit(ch)) { wordStart = true; prev = ch; continue; }
            bool caseBreak = char.IsUpper(ch) && char.IsLower(prev);
            if ((wordStart || caseBreak) && n < 2) found[n++] = char.ToUpperInvariant(ch);
            wordStart = false;
            prev = ch;
        }
        return new string(found[..n]);
    }

    private static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }
}
