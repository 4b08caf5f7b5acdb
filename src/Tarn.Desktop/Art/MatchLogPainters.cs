/*
 * Draws the action log and end panel sprites as vector shapes on a Skia canvas. RegisterAll is the
 * way in: it hands SpritePainters one callback per sprite, and painting happens when that callback
 * is run with a canvas and the sprite's info. Most painters save the canvas, scale a fixed design
 * grid to the sprite's size, draw back to front and restore. Frame alone works in the sprite's own
 * units, because its corners depend on the border. Figure serves three sprites, taking Bars or
 * Footprint as an overlay. No state is kept between painters.
 */
using SkiaSharp;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Desktop.Art;

/// <summary>
/// The action log's and the end panel's sprites. Figures, marks and the handle are painted in
/// white and greys so that the game tints them (a player's colour, a tick's green); the card
/// frames and the crown carry their own colours. Each is drawn on a 64 unit square (or the
/// sprite's own shape) and scaled to the sprite.
/// </summary>
internal static class MatchLogPainters
{
    /// <summary>Raise when a look changes, so cached atlases repaint.</summary>
    public const int Version = 1;

    private static readonly SKColor Body = new(236, 236, 236);
    private static readonly SKColor Light = SKColors.White;
    private static readonly SKColor Edge = new(150, 150, 150);
    /// <summary>
    /// Dark enough to stand out from the near-white body, whose tones run from 255 down to 214.
    /// </summary>
    private static readonly SKColor Ink = new(64, 68, 76);

    public static void RegisterAll(SpritePainters painters)
    {
        // Figure takes a third argument, so a lambda fixes it here; null leaves the figure
        // unmarked.
        painters.Register(MatchLogSprites.Figure, (c, s) => Figure(c, s, null), Version);
        painters.Register(MatchLogSprites.Caught, (c, s) => Figure(c, s, Bars), Version);
        painters.Register(MatchLogSprites.Visited, (c, s) => Figure(c, s, Footprint), Version);
        painters.Register(MatchLogSprites.Arrow, (c, s) => PaintArrow(c, s, back: false), Version);
        painters.Register(MatchLogSprites.ArrowBack, (c, s) => PaintArrow(c, s, back: true), Version);
        painters.Register(MatchLogSprites.Tick, PaintTick, Version);
        painters.Register(MatchLogSprites.Cross, PaintCross, Version);
        painters.Register(MatchLogSprites.Handle, PaintHandle, Version);
        painters.Register(MatchLogSprites.FrameWin, (c, s) => Frame(c, s, true), Version);
        painters.Register(MatchLogSprites.FrameLose, (c, s) => Frame(c, s, false), Version);
        painters.Register(MatchLogSprites.Crown, PaintCrown, Version);
    }

    /// <summary>
    /// Each call makes a new paint that the caller owns and has to dispose, hence the using at each
    /// call.
    /// </summary>
    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps reach half the width past both ends of a line, so a 4.5 wide stroke is 4.5 longer
    /// than its coordinates say.
    /// </summary>
    private static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    // ---- the player's figure ---------------------------------------------------------

    /// <summary>A villager's head on rounded shoulders, lit from the top left, with an outline of its own hue.</summary>
    private static void Figure(SKCanvas c, SpriteInfo s, Action<SKCanvas>? mark)
    {
        // Save and Restore keep the scale from leaking into whatever is drawn on this canvas next.
        c.Save();
        c.Scale(s.Width / 64f, s.Height / 64f);
        using var shoulders = new SKPath();
        shoulders.MoveTo(9, 60);
        shoulders.CubicTo(9, 44, 19, 37, 32, 37);
        shoulders.CubicTo(45, 37, 55, 44, 55, 60);
        shoulders.Close();
        using var head = new SKPath();
        head.AddCircle(32, 22, 15);
        // The head's lowest point, 22 + 15 = 37, just meets the top of the shoulders at y 37, so
        // the two are joined to share one gradient and one rim. Op gives null when it fails; the
        // figure is then drawn from a copy of the shoulders, which can be disposed separately from
        // the original.
        using var both = shoulders.Op(head, SKPathOp.Union) ?? new SKPath(shoulders);

        using (var fill = Fill(Body))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(14, 6), new SKPoint(50, 60),
                new[] { Light, Body, new SKColor(214, 214, 214) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
            // The shader takes over from the paint's opaque colour, so the three gradient stops
            // decide the tones.
            fill.Shader = shader;
            c.DrawPath(both, fill);
        }
        // The stroke is centred on the outline, so it has to follow the fill or its inner 1.2
        // units would be covered.
        using (var rim = Stroke(Edge, 2.4f)) c.DrawPath(both, rim);
        // Two eyes, so a swatch reads as somebody.
        using (var eye = Fill(Ink))
        {
            c.DrawOval(new SKRect(25, 19, 29, 25), eye);
            c.DrawOval(new SKRect(35, 19, 39, 25), eye);
        }
        // Runs before Restore, so the mark shares the 64 unit grid and lies over the finished
        // figure.
        mark?.Invoke(c);
        c.Restore();
    }

    /// <summary>Bars in front of the figure: caught in a trap.</summary>
    private static void Bars(SKCanvas c)
    {
        using var bar = Stroke(Ink, 3.6f);
        foreach (var x in new[] { 14f, 26f, 38f, 50f }) c.DrawLine(x, 6, x, 61, bar);
        // The rails cross the bars near their ends; with round caps the bars stick out 1.8 units
        // beyond each rail.
        using var rail = Stroke(Ink, 4f);
        c.DrawLine(8, 8, 56, 8, rail);
        c.DrawLine(8, 59, 56, 59, rail);
    }

    /// <summary>A small footprint by the figure: a visit seen.</summary>
    private static void Footprint(SKCanvas c)
    {
        // The dark disc separates the white print from the pale shoulder behind it. It reaches 49
        // + 13 = 62, just inside the grid.
        using var backing = Fill(new SKColor(40, 44, 52, 200));
        c.DrawCircle(49, 49, 13, backing);
        using var ink = Fill(SKColors.White);
        c.DrawOval(new SKRect(44, 45, 53, 58), ink);
        c.DrawCircle(45.5f, 41.5f, 1.9f, ink);
        c.DrawCircle(49.5f, 40, 2.1f, ink);
        c.DrawCircle(53.5f, 41.8f, 1.8f, ink);
    }

    // ---- marks ---------------------------------------------------------------------------

    private static void PaintArrow(SKCanvas c, SpriteInfo s, bool back)
    {
        c.Save();
        c.Scale(s.Width / 40f, s.Height / 24f);
        if (back)
        {
            // The flip applies to a point first and the shift second, so x becomes 40 - x and the
            // tip at 37 lands on 3. Without the shift the arrow would fall left of the sprite.
            c.Translate(40, 0);
            c.Scale(-1, 1);
        }
        // The shaft runs on past 22, where the head begins, so no gap shows between them.
        using (var shaft = Stroke(SKColors.White, 4.5f)) c.DrawLine(4, 12, 26, 12, shaft);
        using var head = new SKPath();
        head.MoveTo(22, 3);
        head.LineTo(37, 12);
        head.LineTo(22, 21);
        head.Close();
        using (var fill = Fill(SKColors.White)) c.DrawPath(head, fill);
        // Tracing the filled head rounds its corners and grows it by 1.25 units, which puts the
        // tip at 38.25 of 40.
        using (var round = Stroke(SKColors.White, 2.5f)) c.DrawPath(head, round);
        c.Restore();
    }

    private static void PaintTick(SKCanvas c, SpriteInfo s)
    {
        c.Save();
        c.Scale(s.Width / 48f, s.Height / 48f);
        using var path = new SKPath();
        path.MoveTo(9, 25);
        path.LineTo(19.5f, 35.5f);
        path.LineTo(39.5f, 12.5f);
        // The path stays open and is only stroked; closing it would add a third side.
        using (var paint = Stroke(SKColors.White, 7.5f)) c.DrawPath(path, paint);
        c.Restore();
    }

    private static void PaintCross(SKCanvas c, SpriteInfo s)
    {
        c.Save();
        c.Scale(s.Width / 48f, s.Height / 48f);
        using var paint = Stroke(SKColors.White, 7.5f);
        c.DrawLine(12, 12, 36, 36, paint);
        c.DrawLine(36, 12, 12, 36, paint);
        c.Restore();
    }

    /// <summary>A rolled scroll with written lines: the log's handle.</summary>
    private static void PaintHandle(SKCanvas c, SpriteInfo s)
    {
        c.Save();
        c.Scale(s.Width / 48f, s.Height / 48f);
        using (var sheet = Fill(SKColors.White)) c.DrawRoundRect(new SKRect(10, 7, 38, 41), 3, 3, sheet);
        // Drawn after the sheet to cover its top and bottom ends. The radius of 3.5 is half the 7
        // unit height, which makes the ends full half circles.
        using (var roll = Fill(new SKColor(210, 210, 210)))
        {
            c.DrawRoundRect(new SKRect(6, 4, 42, 11), 3.5f, 3.5f, roll);
            c.DrawRoundRect(new SKRect(6, 37, 42, 44), 3.5f, 3.5f, roll);
        }
        using var line = Stroke(new SKColor(110, 110, 110), 2.2f);
        foreach (var (y, end) in new[] { (17f, 32f), (23f, 30f), (29f, 33f) }) c.DrawLine(15, y, end, y, line);
        c.Restore();
    }

    // ---- the end panel ------------------------------------------------------------------

    /// <summary>A card frame for slicing: gold and glowing for a winner, a quiet slate line for the others.</summary>
    private static void Frame(SKCanvas c, SpriteInfo s, bool win)
    {
        float w = s.Width, h = s.Height;
        // The outline is inset by 3, so the corner arc ends at 3 + radius, exactly on the smaller
        // border: a border of 20 gives 17, and the arc stops at 20. That keeps the curve inside
        // the corner slice, away from the stretched edges. The border must be above 3 for a
        // rounded corner.
        float radius = Math.Min(s.Border.L, s.Border.T) - 3;
        if (win)
        {
            // Six wide and centred 3 in, the glow covers 0 to 6 and so just touches the sprite's
            // edge without being cut off. The gold line then lies within it, from 1.75 to 5.25.
            using (var glow = Stroke(new SKColor(255, 214, 102, 90), 6)) c.DrawRoundRect(new SKRect(3, 3, w - 3, h - 3), radius, radius, glow);
            using var gold = Stroke(new SKColor(242, 196, 80), 3.5f);
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
                new[] { new SKColor(255, 232, 150), new SKColor(214, 160, 52) }, null, SKShaderTileMode.Clamp);
            gold.Shader = shader;
            c.DrawRoundRect(new SKRect(3.5f, 3.5f, w - 3.5f, h - 3.5f), radius, radius, gold);
        }
        else
        {
            using var slate = Stroke(new SKColor(91, 100, 117, 220), 2);
            c.DrawRoundRect(new SKRect(3, 3, w - 3, h - 3), radius, radius, slate);
        }
    }

    /// <summary>A small gold crown with three points and a red stone.</summary>
    private static void PaintCrown(SKCanvas c, SpriteInfo s)
    {
        c.Save();
        c.Scale(s.Width / 64f, s.Height / 44f);
        using var crown = new SKPath();
        crown.MoveTo(8, 38);
        crown.LineTo(5, 12);
        crown.LineTo(20, 24);
        crown.LineTo(32, 5);
        crown.LineTo(44, 24);
        crown.LineTo(59, 12);
        crown.LineTo(56, 38);
        crown.Close();
        using (var fill = Fill(new SKColor(242, 196, 80)))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(10, 5), new SKPoint(50, 40),
                new[] { new SKColor(255, 236, 160), new SKColor(222, 166, 54) }, null, SKShaderTileMode.Clamp);
            fill.Shader = shader;
            c.DrawPath(crown, fill);
        }
        using (var rim = Stroke(new SKColor(160, 108, 28), 2.4f)) c.DrawPath(crown, rim);
        // Follows the rim so that the band hides the rim's inner half along the base. The stone
        // ends at y 31, just above the band's top at 32.
        using (var band = Fill(new SKColor(205, 146, 44))) c.DrawRect(new SKRect(8, 32, 56, 38), band);
        using (var stone = Fill(new SKColor(214, 58, 58))) c.DrawCircle(32, 27, 4, stone);
        using var tips = Fill(new SKColor(255, 244, 200));
        // These repeat the crown's three upper points, so they have to move whenever the path
        // does.
        foreach (var (x, y) in new[] { (5f, 12f), (32f, 5f), (59f, 12f) }) c.DrawCircle(x, y, 3, tips);
        c.Restore();
    }
}
