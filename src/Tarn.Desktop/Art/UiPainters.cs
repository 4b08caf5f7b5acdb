/*
 * Supplies four of the interface's sprite painters, which RegisterAll stores by sprite name when
 * the SpritePainters constructor calls it. A painter works directly in the sprite's pixels and
 * takes its proportions from the width, height and border it is handed. Nothing is kept between
 * calls, so the painters may run in any order.
 */
using SkiaSharp;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Desktop.Art;

/// <summary>The interface's sprites, painted white so widgets tint them.</summary>
internal static class UiPainters
{
    public static void RegisterAll(SpritePainters painters)
    {
        painters.Register(UiSprites.Panel, PaintPanel);
        painters.Register(UiSprites.Knob, PaintKnob);
        painters.Register(UiSprites.Arrow, PaintArrow);
        painters.Register(UiSprites.Check, PaintCheck);
    }

    /// <summary>A rounded rectangle with a faint lighter rim; its corners fit inside the slicing border.</summary>
    private static void PaintPanel(SKCanvas c, SpriteInfo s)
    {
        float w = s.Width, h = s.Height;
        // Keeps the corner arcs inside the slices that do not stretch. With a border of 12 the
        // radius is 10, and from the 0.5 inset the arc ends at 10.5. Just the left and top borders
        // are read, so the right and bottom ones need to be at least as wide.
        float radius = Math.Min(s.Border.L, s.Border.T) - 2;
        using (var fill = new SKPaint { Color = new SKColor(235, 235, 235), IsAntialias = true })
            c.DrawRoundRect(new SKRect(0.5f, 0.5f, w - 0.5f, h - 0.5f), radius, radius, fill);
        using var rim = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        // A 2 pixel stroke centred 1.5 in covers 0.5 to 2.5, so its outer side meets the fill's
        // edge. One more unit of inset with one less of radius keeps both corners concentric.
        c.DrawRoundRect(new SKRect(1.5f, 1.5f, w - 1.5f, h - 1.5f), radius - 1, radius - 1, rim);
    }

    private static void PaintKnob(SKCanvas c, SpriteInfo s)
    {
        float r = Math.Min(s.Width, s.Height) / 2f;
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // The one pixel margin leaves room for the smoothed edge, which would otherwise be cut
        // flat at the sprite's border.
        c.DrawCircle(s.Width / 2f, s.Height / 2f, r - 1, paint);
    }

    /// <summary>A triangle whose tip points down.</summary>
    private static void PaintArrow(SKCanvas c, SpriteInfo s)
    {
        using var path = new SKPath();
        path.MoveTo(0, 0);
        path.LineTo(s.Width, 0);
        path.LineTo(s.Width / 2f, s.Height);
        path.Close();
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawPath(path, paint);
    }

    private static void PaintCheck(SKCanvas c, SpriteInfo s)
    {
        float w = s.Width, h = s.Height;
        using var path = new SKPath();
        path.MoveTo(w * 0.18f, h * 0.52f);
        path.LineTo(w * 0.42f, h * 0.76f);
        path.LineTo(w * 0.84f, h * 0.24f);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.14f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(path, paint);
    }
}
