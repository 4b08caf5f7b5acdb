/*
 * Draws the bug report panel's icons as white shapes on a transparent canvas. RegisterAll ties
 * each sprite name to a painter, which runs later when the sprite atlas is built. Most painters
 * work on a 64-unit grid, scaled by u = Width / 64, so a 32-pixel sprite has u = 0.5. Since u
 * ignores the height, those icons keep their proportions only on square sprites. Holes are cut
 * with the Clear blend mode, which must follow the fill it cuts.
 */
using SkiaSharp;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Desktop.Art;

/// <summary>The icons of the bug report panel and its painter, white so the widgets tint them.</summary>
internal static class ReportPainters
{
    public static void RegisterAll(SpritePainters painters)
    {
        painters.Register(ReportSprites.Bug, PaintBug);
        painters.Register(ReportSprites.Camera, PaintCamera);
        painters.Register(ReportSprites.Close, PaintClose);
        painters.Register(ReportSprites.Brush, PaintBrush);
        painters.Register(ReportSprites.Eraser, PaintEraser);
        painters.Register(ReportSprites.Hand, PaintPointer);
        painters.Register(ReportSprites.Clear, PaintBin);
        painters.Register(ReportSprites.Spinner, PaintSpinner);
    }

    /// <summary>
    /// Each call makes a new paint, which the caller disposes. The atlas paints sprites in
    /// parallel, so painters must not share a paint that one of them may change, as PaintSpinner
    /// does with its shader.
    /// </summary>
    private static SKPaint Fill() => new() { Color = SKColors.White, IsAntialias = true };

    /// <summary>
    /// Round caps reach half the width beyond each end point, so strokes near the edge need that
    /// much room.
    /// </summary>
    private static SKPaint Line(float width) => new()
    {
        Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>A beetle seen from above: body, head, six legs and two feelers.</summary>
    private static void PaintBug(SKCanvas c, SpriteInfo s)
    {
        float u = s.Width / 64f;
        using var line = Line(3.2f * u);
        for (int i = 0; i < 3; i++)
        {
            // Legs start 9 units apart and fan out: the outer ends shift by -5, 0 and 5 units, so
            // the first pair (y = 30) ends at 25 and the last (y = 48) at 53.
            float y = (30 + i * 9) * u;
            c.DrawLine(20 * u, y, 8 * u, y + (i - 1) * 5 * u, line);
            c.DrawLine(44 * u, y, 56 * u, y + (i - 1) * 5 * u, line);
        }
        c.DrawLine(28 * u, 16 * u, 20 * u, 6 * u, line);
        c.DrawLine(36 * u, 16 * u, 44 * u, 6 * u, line);
        using var fill = Fill();
        c.DrawCircle(32 * u, 19 * u, 7 * u, fill);
        c.DrawOval(new SKRect(18 * u, 22 * u, 46 * u, 58 * u), fill);
        // Clear erases to transparent whatever the colour, so the wing split shows the background.
        // Drawn before the oval, it would be covered.
        using var split = new SKPaint { Color = SKColors.Transparent, BlendMode = SKBlendMode.Clear, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.2f * u };
        c.DrawLine(32 * u, 25 * u, 32 * u, 56 * u, split);
    }

    private static void PaintCamera(SKCanvas c, SpriteInfo s)
    {
        float u = s.Width / 64f;
        using var fill = Fill();
        c.DrawRoundRect(new SKRect(6 * u, 18 * u, 58 * u, 52 * u), 7 * u, 7 * u, fill);
        c.DrawRoundRect(new SKRect(22 * u, 11 * u, 42 * u, 22 * u), 3 * u, 3 * u, fill);
        using var cut = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
        // Erasing radius 11 and refilling radius 7 leaves a clear ring 4 units wide around the
        // lens.
        c.DrawCircle(32 * u, 35 * u, 11 * u, cut);
        c.DrawCircle(32 * u, 35 * u, 7 * u, fill);
    }

    private static void PaintClose(SKCanvas c, SpriteInfo s)
    {
        // Uses height as well as width, so the cross stretches with a sprite that is not square.
        float w = s.Width, h = s.Height;
        using var line = Line(w * 0.14f);
        c.DrawLine(w * 0.24f, h * 0.24f, w * 0.76f, h * 0.76f, line);
        c.DrawLine(w * 0.76f, h * 0.24f, w * 0.24f, h * 0.76f, line);
    }

    /// <summary>A round brush: a handle down to the left and a soft pointed tip.</summary>
    private static void PaintBrush(SKCanvas c, SpriteInfo s)
    {
        float u = s.Width / 64f;
        using var handle = Line(7 * u);
        c.DrawLine(54 * u, 10 * u, 32 * u, 32 * u, handle);
        using var fill = Fill();
        using var tip = new SKPath();
        tip.MoveTo(26 * u, 30 * u);
        tip.LineTo(34 * u, 38 * u);
        tip.CubicTo(30 * u, 48 * u, 20 * u, 56 * u, 8 * u, 57 * u);
        tip.CubicTo(9 * u, 45 * u, 16 * u, 34 * u, 26 * u, 30 * u);
        tip.Close();
        c.DrawPath(tip, fill);
    }

    private static void PaintEraser(SKCanvas c, SpriteInfo s)
    {
        float u = s.Width / 64f;
        // The tilt applies only to the eraser; Restore must come before the last line so that it
        // stays level.
        c.Save();
        c.RotateDegrees(-40, 32 * u, 32 * u);
        using var outline = Line(3.5f * u);
        var body = new SKRect(8 * u, 20 * u, 56 * u, 44 * u);
        c.DrawRoundRect(body, 5 * u, 5 * u, outline);
        using var fill = Fill();
        c.DrawRoundRect(new SKRect(8 * u, 20 * u, 26 * u, 44 * u), 5 * u, 5 * u, fill);
        // Squares off the inner corners of the filled end, which the rounded rectangle would leave
        // notched.
        c.DrawRect(new SKRect(18 * u, 20 * u, 26 * u, 44 * u), fill);
        c.Restore();
        c.DrawLine(30 * u, 58 * u, 58 * u, 58 * u, outline);
    }

    /// <summary>The pointer arrow: the tool that paints nothing.</summary>
    private static void PaintPointer(SKCanvas c, SpriteInfo s)
    {
        float u = s.Width / 64f;
        using var path = new SKPath();
        path.MoveTo(16 * u, 6 * u);
        path.LineTo(16 * u, 50 * u);
        path.LineTo(27 * u, 40 * u);
        path.LineTo(35 * u, 58 * u);
        path.LineTo(43 * u, 54 * u);
        path.LineTo(35 * u, 37 * u);
        path.LineTo(50 * u, 37 * u);
        path.Close();
        using var fill = Fill();
        c.DrawPath(path, fill);
    }

    private static void PaintBin(SKCanvas c, SpriteInfo s)
    {
        float u = s.Width / 64f;
        using var fill = Fill();
        c.DrawRoundRect(new SKRect(10 * u, 12 * u, 54 * u, 19 * u), 2 * u, 2 * u, fill);
        c.DrawRoundRect(new SKRect(25 * u, 6 * u, 39 * u, 13 * u), 2 * u, 2 * u, fill);
        using var can = new SKPath();
        can.MoveTo(14 * u, 22 * u);
        can.LineTo(50 * u, 22 * u);
        can.LineTo(46 * u, 58 * u);
        can.LineTo(18 * u, 58 * u);
        can.Close();
        c.DrawPath(can, fill);
        using var cut = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 * u, StrokeCap = SKStrokeCap.Round };
        // With their caps the slots span 26.5 to 53.5, inside the can's 22 to 58, so its rim and
        // base stay whole.
        foreach (float x in new[] { 24f, 32f, 40f }) c.DrawLine(x * u, 28 * u, x * u, 52 * u, cut);
    }

    /// <summary>Three quarters of a ring with a fading tail.</summary>
    private static void PaintSpinner(SKCanvas c, SpriteInfo s)
    {
        float w = s.Width;
        var rect = new SKRect(w * 0.14f, w * 0.14f, w * 0.86f, w * 0.86f);
        // The gradient is opaque at 0.75 of a turn, which is 270 degrees, exactly where the arc
        // ends. Change the two together.
        using var sweep = SKShader.CreateSweepGradient(new SKPoint(w / 2, w / 2), new[] { SKColors.White.WithAlpha(0), SKColors.White }, new[] { 0f, 0.75f });
        using var ring = Line(w * 0.12f);
        ring.Shader = sweep;
        using var arc = new SKPath();
        arc.AddArc(rect, 0, 270);
        c.DrawPath(arc, ring);
    }
}
