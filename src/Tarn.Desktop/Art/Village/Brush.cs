using SkiaSharp;

namespace Tarn.Desktop.Art.Village;

/// <summary>
/// The house style's brushes: flat shapes with a gentle two-stop gradient lit from the top left,
/// an outline in a darker shade of the fill's own hue, soft contact shadows and glows.
/// </summary>
internal static class Brush
{
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>Lighter (amount above 0) or darker (below 0) in the same hue.</summary>
    public static SKColor Shade(SKColor c, float amount)
    {
        c.ToHsl(out float h, out float s, out float l);
        l = Math.Clamp(l + amount * 100, 0, 100);
        return SKColor.FromHsl(h, s, l, c.Alpha);
    }

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255, 0, 255));

    /// <summary>The outline of a fill: the same hue, darker and a little more saturated.</summary>
    public static SKColor Edge(SKColor fill)
    {
        fill.ToHsl(out float h, out float s, out float l);
        return SKColor.FromHsl(h, Math.Min(100, s * 1.1f + 5), Math.Max(0, l * 0.55f), fill.Alpha);
    }

    public static SKPaint Solid(SKColor c) => new() { Color = c, IsAntialias = true };

    /// <summary>A gradient from a lighter top-left to a darker bottom-right of <paramref name="bounds"/>.</summary>
    public static SKPaint Lit(SKColor c, SKRect bounds, float spread = 0.07f)
    {
        var shader = SKShader.CreateLinearGradient(new SKPoint(bounds.Left, bounds.Top), new SKPoint(bounds.Right * 0.3f + bounds.Left * 0.7f, bounds.Bottom),
            new[] { Shade(c, spread), Shade(c, -spread) }, null, SKShaderTileMode.Clamp);
        return new SKPaint { Shader = shader, IsAntialias = true };
    }

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>Fills a path with the lit gradient and outlines it in the fill's darker hue.</summary>
    public static void Shape(SKCanvas c, SKPath path, SKColor fill, float outline, float spread = 0.07f)
    {
        using (var p = Lit(fill, path.Bounds, spread)) c.DrawPath(path, p);
        if (outline > 0)
            using (var s = Stroke(Edge(fill), outline)) c.DrawPath(path, s);
    }

    public static void Rect(SKCanvas c, SKRect r, SKColor fill, float outline, float radius = 0, float spread = 0.07f)
    {
        using var path = new SKPath();
        if (radius > 0) path.AddRoundRect(r, radius, radius); else path.AddRect(r);
        Shape(c, path, fill, outline, spread);
    }

    public static void Poly(SKCanvas c, SKColor fill, float outline, params SKPoint[] points)
    {
        using var path = new SKPath();
        path.AddPoly(points, close: true);
        Shape(c, path, fill, outline);
    }

    public static void Line(SKCanvas c, SKColor color, float width, float x0, float y0, float x1, float y1)
    {
        using var p = Stroke(color, width);
        c.DrawLine(x0, y0, x1, y1, p);
    }

    /// <summary>The soft contact shadow under anything that stands: a blurred ellipse, about a quarter black.</summary>
    public static void ContactShadow(SKCanvas c, float cx, float cy, float rx, float ry, float strength = 0.25f)
    {
        using var p = new SKPaint
        {
            Color = new SKColor(0, 0, 0, (byte)(255 * strength)), IsAntialias = true,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.5f, ry * 0.6f)),
        };
        c.DrawOval(cx, cy, rx, ry, p);
    }

    /// <summary>A radial glow fading to nothing at <paramref name="radius"/>.</summary>
    public static void Glow(SKCanvas c, float x, float y, float radius, SKColor color, float strength = 1f)
    {
        if (radius <= 0) return;
        using var shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius,
            new[] { Alpha(color, strength), Alpha(color, strength * 0.45f), Alpha(color, strength * 0.12f), Alpha(color, 0) },
            new[] { 0f, 0.25f, 0.6f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(x, y, radius, p);
    }

    /// <summary>A blurred ellipse, for mist, halos and soft reflections.</summary>
    public static void Soft(SKCanvas c, float cx, float cy, float rx, float ry, SKColor color, float blur)
    {
        using var p = new SKPaint { Color = color, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.5f, blur)) };
        c.DrawOval(cx, cy, rx, ry, p);
    }
}
