/*
 * Draws the village's sprites as vector shapes with SkiaSharp and hands one drawing callback per
 * sprite name to a SpritePainters registry. RegisterAll is the way in: it wraps each painter so
 * that the painter thinks in design pixels while the canvas carries the scale. The painters build
 * on a few small helpers, and the shape helpers among them end in Paint, which adds the gradient
 * and the outline. Within a painter, the order of calls is the order of layers, so a later shape
 * covers an earlier one. Nothing but constant colours is shared between calls, and scattered
 * details come from fixed seeds, so a repaint at the same size places them in the same spots.
 */
using SkiaSharp;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Desktop.Art;

/// <summary>
/// Simple paintings of the village sprites: soft flat shapes lit from the top left with a
/// darker outline of their own hue. Sprites the game tints (villager body, feet, indicator,
/// name plate, shadows) are painted in whites and greys so the tint gives them their colour.
/// </summary>
internal static class VillagePainters
{
    /// <summary>Raise when any village painting changes, so cached atlases repaint.</summary>
    public const int Version = 1;

    /// <summary>
    /// Indexed directly by house variant, as Walls is, with no wrap-around. Both arrays need at
    /// least VillageSprites.HouseVariants entries: with four colours, variant 4 would throw.
    /// </summary>
    private static readonly SKColor[] Roofs = { new(0xB8, 0x57, 0x4A), new(0x5E, 0x73, 0x86), new(0xC7, 0x79, 0x3E), new(0x6E, 0x8B, 0x4E) };
    private static readonly SKColor[] Walls = { new(0xEF, 0xDE, 0xBB), new(0xE6, 0xCF, 0xA6), new(0xF2, 0xE6, 0xCC), new(0xDD, 0xC3, 0x98) };
    private static readonly SKColor Wood = new(0x9B, 0x6B, 0x43);
    private static readonly SKColor DarkWood = new(0x6A, 0x46, 0x2B);
    private static readonly SKColor Leaf = new(0x5E, 0x9E, 0x4A);
    private static readonly SKColor LeafLight = new(0x8C, 0xC4, 0x6A);
    private static readonly SKColor Sand = new(0xE3, 0xC9, 0x8F);
    private static readonly SKColor Water = new(0x6F, 0xB7, 0xD9);
    private static readonly SKColor DeepWater = new(0x3E, 0x88, 0xB5);
    private static readonly SKColor Stone = new(0x9A, 0x9F, 0xA6);

    /// <summary>
    /// Binds sprite names to painters. Painters that serve several sprites take an extra argument
    /// fixed here in a lambda, such as the door's opening, the face's look or the splat's seed; the
    /// others are passed as they are.
    /// </summary>
    public static void RegisterAll(SpritePainters p)
    {
        // Painted in designed pixels, scaled to the sprite's real size.
        const float k = VillageSprites.Scale;
        // Wraps a painter so that it receives a whole-number design size instead of the real one,
        // and registers it under the shared Version.
        void R(string name, Action<SKCanvas, float, float> paint) => p.Register(name, (c, s) =>
        {
            // Save and Restore keep this sprite's scale from leaking into whatever is drawn next
            // on the same canvas.
            c.Save();
            // The factor is worked out per axis from the rounded design size, not taken as k, so
            // the painting fills the sprite exactly. With a k of 1.5 and a width of 100, the
            // design width is 67 and the factor 100/67; scaling by 1.5 would end at 100.5. The
            // real size must be more than half of k, or the design size rounds to zero.
            c.Scale(s.Width / MathF.Round(s.Width / k), s.Height / MathF.Round(s.Height / k));
            paint(c, MathF.Round(s.Width / k), MathF.Round(s.Height / k));
            c.Restore();
        }, Version);
        for (int i = 0; i < VillageSprites.HouseVariants; i++)
        {
            // The callback needs its own copy, because a lambda captures the loop variable itself.
            // With i, each house would see the value after the loop and index past the end of the
            // colour arrays.
            int v = i;
            R(VillageSprites.House(i), (c, w, h) => House(c, w, h, v));
        }
        R(VillageSprites.HouseShadow, (c, w, h) => SoftEllipse(c, w / 2, h / 2, w / 2 - 4, h / 2 - 4, SKColors.White));
        R(VillageSprites.VillagerShadow, (c, w, h) => SoftEllipse(c, w / 2, h / 2, w / 2 - 2, h / 2 - 2, SKColors.White));
        R(VillageSprites.DoorClosed, (c, w, h) => Door(c, w, h, 0));
        R(VillageSprites.DoorAjar, (c, w, h) => Door(c, w, h, 1));
        R(VillageSprites.DoorOpen, (c, w, h) => Door(c, w, h, 2));
        R(VillageSprites.Window, (c, w, h) => Window(c, w, h, false));
        R(VillageSprites.WindowBroken, (c, w, h) => Window(c, w, h, true));
        R(VillageSprites.Torch, Torch);
        R(VillageSprites.Flame, Flame);
        R(VillageSprites.Indicator, Indicator);
        // A five-pointed star reaches its full radius upwards but only about 0.81 of it downwards,
        // so the centre is moved down by one pixel to look balanced.
        R(VillageSprites.SignOwn, (c, w, h) => Star(c, w / 2, h / 2 + 1, w / 2 - 3, w / 5, new SKColor(0xF2, 0xC4, 0x6D)));
        R(VillageSprites.SignPresident, Crown);
        // The radius is half the height of the inset rectangle (h - 2), which turns the short ends
        // into half circles.
        R(VillageSprites.NamePlate, (c, w, h) => Round(c, new SKRect(1, 1, w - 1, h - 1), h / 2 - 1, SKColors.White, null));
        R(VillageSprites.Heal, Heal);
        R(VillageSprites.KillMark, Claw);
        R(VillageSprites.Trap, (c, w, h) => Trap(c, w, h, false));
        R(VillageSprites.TrapSprung, (c, w, h) => Trap(c, w, h, true));
        // The last argument is the random seed that fixes where the droplets land; another number
        // gives another spatter.
        R(VillageSprites.Blood, (c, w, h) => Splat(c, w, h, new SKColor(0xB0, 0x1E, 0x24), 11));
        R(VillageSprites.Paint, (c, w, h) => Splat(c, w, h, new SKColor(0x8E, 0x4F, 0xD1), 5));
        R(VillageSprites.Bomb, Bomb);
        R(VillageSprites.Explosion, Explosion);
        R(VillageSprites.Scorch, (c, w, h) => SoftEllipse(c, w / 2, h / 2, w / 2 - 6, h / 2 - 6, new SKColor(0x2A, 0x22, 0x1E, 0xD0)));
        R(VillageSprites.Lightning, Lightning);
        R(VillageSprites.Candle, Candle);
        R(VillageSprites.Ghost, Ghost);
        R(VillageSprites.Inspect, Magnifier);
        R(VillageSprites.Body, Body);
        R(VillageSprites.Belly, (c, w, h) => Oval(c, w / 2, h / 2, w / 2 - 2, h / 2 - 2, SKColors.White, null));
        // The last argument picks the look: 0 open eyes, 1 closed eyes, 2 crossed-out eyes, 3
        // startled.
        R(VillageSprites.Face, (c, w, h) => Face(c, w, h, 0));
        R(VillageSprites.FaceBlink, (c, w, h) => Face(c, w, h, 1));
        R(VillageSprites.FaceDead, (c, w, h) => Face(c, w, h, 2));
        R(VillageSprites.FaceShock, (c, w, h) => Face(c, w, h, 3));
        R(VillageSprites.Foot, (c, w, h) => Oval(c, w / 2, h / 2, w / 2 - 1.5f, h / 2 - 1.5f, SKColors.White, new SKColor(0xB0, 0xB0, 0xB0)));
        R(VillageSprites.Knife, Knife);
        R(VillageSprites.Broom, Broom);
        R(VillageSprites.Lantern, Lantern);
        R(VillageSprites.Book, Book);
        R(VillageSprites.BombProp, (c, w, h) => Bomb(c, w, h));
        R(VillageSprites.Mask, Mask);
        R(VillageSprites.TrapProp, (c, w, h) => Trap(c, w, h, false));
        R(VillageSprites.PaintBucket, Bucket);
        R(VillageSprites.CandleProp, Candle);
        R(VillageSprites.Speech, Speech);
        R(VillageSprites.Shield, Shield);
        R(VillageSprites.Lake, Lake);
        R(VillageSprites.Island, Island);
        R(VillageSprites.Bridge, Bridge);
        R(VillageSprites.Tree, (c, w, h) => Tree(c, w, h, 0));
        R(VillageSprites.Tree2, (c, w, h) => Tree(c, w, h, 1));
        R(VillageSprites.Bush, Bush);
        R(VillageSprites.Rock, Rock);
        R(VillageSprites.Flowers, Flowers);
        R(VillageSprites.Grass, Grass);
        R(VillageSprites.Footprint, (c, w, h) =>
        {
            // The large oval covers 0.32 to 0.92 of the height and the small one 0.06 to 0.38, so
            // they overlap a little and read as one print pointing up.
            Oval(c, w * 0.5f, h * 0.62f, w * 0.32f, h * 0.3f, new SKColor(0x6B, 0x4A, 0x2E), null);
            Oval(c, w * 0.5f, h * 0.22f, w * 0.22f, h * 0.16f, new SKColor(0x6B, 0x4A, 0x2E), null);
        });
    }

    // ---- helpers -------------------------------------------------------------------

    private static SKColor Darker(SKColor c, float f = 0.62f) => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    /// <summary>
    /// Moves each channel the fraction f of its way to white and keeps alpha. A red of 155 with f =
    /// 0.3 becomes 155 + 100 * 0.3 = 185. Keep f between 0 and 1, since the byte casts don't clamp.
    /// </summary>
    private static SKColor Lighter(SKColor c, float f = 0.3f) =>
        new((byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f), (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);

    /// <summary>Fills a path with a two-stop gradient lit from the top left and outlines it in a darker shade.</summary>
    private static void Paint(SKCanvas c, SKPath path, SKColor color, SKColor? outline, float stroke = 3.5f)
    {
        // The gradient follows the path's own bounds, so each shape gets its full range of light
        // and dark wherever it sits on the canvas.
        var b = path.Bounds;
        // Runs from the top left corner to the bottom edge at 60% of the width: bounds of 100 by
        // 50 give a line from (0, 0) to (60, 50). White goes from 255 down to 229, so a white
        // sprite still shows some shading once it is tinted. Alpha is kept by both shades, which
        // lets see-through colours pass through here.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(b.Left, b.Top), new SKPoint(b.Right * 0.6f + b.Left * 0.4f, b.Bottom),
            new[] { Lighter(color, 0.18f), Darker(color, 0.9f) }, null, SKShaderTileMode.Clamp);
        using (var fill = new SKPaint { Shader = shader, IsAntialias = true })
            c.DrawPath(path, fill);
        // A null outline means fill only. The stroke is centred on the path, so half its width
        // lies outside: a 3.5 pixel outline needs 1.75 pixels of room, which is why painters keep
        // their shapes a few pixels off the sprite's edge.
        if (outline is { } o)
        {
            using var line = new SKPaint { Color = o, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(path, line);
        }
    }

    private static void Paint(SKCanvas c, SKPath path, SKColor color) => Paint(c, path, color, Darker(color));

    /// <summary>
    /// Takes a centre and half extents, not a corner and a size.
    /// </summary>
    private static void Oval(SKCanvas c, float x, float y, float rx, float ry, SKColor color, SKColor? outline, float stroke = 3f)
    {
        using var path = new SKPath();
        path.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry));
        Paint(c, path, color, outline, stroke);
    }

    private static void Round(SKCanvas c, SKRect r, float radius, SKColor color, SKColor? outline, float stroke = 3f)
    {
        using var path = new SKPath();
        path.AddRoundRect(r, radius, radius);
        Paint(c, path, color, outline, stroke);
    }

    /// <summary>
    /// The points come as a flat list of x, y pairs and the shape closes itself, so the first point
    /// isn't repeated. The count must be even and not zero: an odd one reads past the end of the
    /// array and throws.
    /// </summary>
    private static void Poly(SKCanvas c, SKColor color, SKColor? outline, params float[] xy)
    {
        using var path = new SKPath();
        path.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) path.LineTo(xy[i], xy[i + 1]);
        path.Close();
        Paint(c, path, color, outline);
    }

    /// <summary>
    /// Round caps add half the width beyond both ends, so a line of width 4 starting at y = 3
    /// reaches up to y = 1.
    /// </summary>
    private static void Line(SKCanvas c, float x0, float y0, float x1, float y1, float width, SKColor color)
    {
        using var p = new SKPaint { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };
        c.DrawLine(x0, y0, x1, y1, p);
    }

    /// <summary>
    /// A flat circle that bypasses Paint: no gradient and no outline, which suits details too small
    /// to show either.
    /// </summary>
    private static void Dot(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = new SKPaint { Color = color, IsAntialias = true };
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>
    /// Draws a blurred oval smaller than the radii asked for, 0.85 across and 0.75 down, to leave
    /// room for the blur to spread. With ry = 20 the solid half height is 15 and the blur's sigma
    /// 7. The floor of 1.5 takes over when ry is below about 4.3, so small shadows stay soft.
    /// </summary>
    private static void SoftEllipse(SKCanvas c, float x, float y, float rx, float ry, SKColor color)
    {
        using var p = new SKPaint { Color = color, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1.5f, ry * 0.35f)) };
        c.DrawOval(new SKRect(x - rx * 0.85f, y - ry * 0.75f, x + rx * 0.85f, y + ry * 0.75f), p);
    }

    /// <summary>
    /// Fades from the colour's own alpha at the centre to nothing at r. The outer stop keeps the
    /// same red, green and blue, so only the opacity changes on the way out. Painters call it
    /// before the solid shapes that should sit on top of the light.
    /// </summary>
    private static void Glow(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, new[] { color, color.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>
    /// Walks around the centre placing points * 2 corners, alternating between the outer and the
    /// inner radius. Five points give ten corners 36 degrees apart.
    /// </summary>
    private static void Star(SKCanvas c, float x, float y, float outer, float inner, SKColor color, int points = 5)
    {
        using var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Starting at minus a quarter turn puts the first tip straight up, because y grows
            // downwards on the canvas.
            double a = -Math.PI / 2 + i * Math.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            float px = x + (float)Math.Cos(a) * r, py = y + (float)Math.Sin(a) * r;
            if (i == 0) path.MoveTo(px, py); else path.LineTo(px, py);
        }
        path.Close();
        Paint(c, path, color, Darker(color), 2.5f);
    }

    // ---- houses ----------------------------------------------------------------------

    private static void House(SKCanvas c, float w, float h, int v)
    {
        // The house stands at 88% of the height, which leaves the strip below for the footing's
        // lower edge. Much of the rest uses fixed design pixels, so a different sprite size shifts
        // the proportions instead of scaling them.
        float baseY = h * (1 - 0.12f);
        var wall = Walls[v];
        var roof = Roofs[v];
        // Walls with a stone footing.
        Round(c, new SKRect(30, 70, w - 30, baseY), 6, wall, Darker(wall, 0.6f), 3.5f);
        Round(c, new SKRect(28, baseY - 10, w - 28, baseY + 4), 4, Stone, Darker(Stone, 0.65f), 3f);
        // Timber corners.
        Line(c, 38, 92, 38, baseY - 12, 5, Darker(wall, 0.78f));
        Line(c, w - 38, 92, w - 38, baseY - 12, 5, Darker(wall, 0.78f));
        // Chimney behind the roof on two of the variants.
        if (v % 2 == 0) Round(c, new SKRect(w * 0.66f, 8, w * 0.66f + 22, 46), 3, Darker(Stone, 0.9f), Darker(Stone, 0.55f));
        // The roof seen from above the front: a wide trapezoid with tile rows.
        using (var path = new SKPath())
        {
            // Painted after the walls and the chimney, because it hides the wall tops (70 to 92)
            // and the chimney's foot. The eaves reach 20 pixels beyond the walls on both sides.
            // The ridge ends lie at y = 18, and the curve's control point at 10 lifts the middle
            // to y = 14.
            path.MoveTo(10, 92);
            path.LineTo(w - 10, 92);
            path.LineTo(w - 42, 18);
            path.QuadTo(w / 2, 10, 42, 18);
            path.Close();
            Paint(c, path, roof, Darker(roof, 0.6f), 4f);
        }
        for (int row = 0; row < 3; row++)
        {
            float y = 36 + row * 18;
            // The inset shrinks by 9 per row to follow the sloping roof edge. The rows at y = 36,
            // 54 and 72 start at x = 42, 33 and 24, while the edge there is at about 34, 26 and
            // 19, so the lines stay inside the roof.
            float inset = 38 - row * 9;
            Line(c, inset + 4, y, w - inset - 4, y, 2.5f, Darker(roof, 0.78f));
        }
        Line(c, 44, 20, w - 44, 20, 3, Lighter(roof, 0.25f));
        // Variation by seat: a flower box or a little fence.
        if (v == 1 || v == 3)
        {
            // Variants 1 and 3 get flowers, variant 2 a fence and variant 0 neither; the chimney
            // above belongs to 0 and 2.
            Round(c, new SKRect(w * 0.64f, 124, w * 0.64f + 44, 133), 2, Wood, DarkWood, 2f);
            var petals = new[] { new SKColor(0xE8, 0x6A, 0x8A), new SKColor(0xF2, 0xD1, 0x3A), new SKColor(0xF2, 0xF2, 0xF0) };
            // Four flowers share three colours, so the modulo gives the last one the first colour
            // again.
            for (int i = 0; i < 4; i++) Dot(c, w * 0.64f + 7 + i * 10, 121, 4, petals[i % petals.Length]);
        }
        if (v == 2)
        {
            // Pickets stand at x = 14, 20, 26 and 32, and the rail from 10 to 34 ties them
            // together. They are painted last, so they stand in front of the wall.
            for (int i = 0; i < 4; i++) Line(c, 14 + i * 6, baseY - 24, 14 + i * 6, baseY + 2, 3, Wood);
            Line(c, 10, baseY - 16, 34, baseY - 16, 2.5f, Wood);
        }
    }

    /// <summary>
    /// open is 0 for shut, 1 for ajar and 2 for wide open. The dark opening is painted first in
    /// each case, and the leaf then covers all, part or little of it.
    /// </summary>
    private static void Door(SKCanvas c, float w, float h, int open)
    {
        var frame = new SKRect(3, 4, w - 3, h - 1);
        using (var path = new SKPath())
        {
            path.AddRoundRect(frame, 12, 12);
            Paint(c, path, new SKColor(0x2B, 0x20, 0x1A), new SKColor(0x1A, 0x12, 0x0E), 3f);
        }
        // A leaf swung fully open is seen edge on, so just a thin strip remains at the hinge side
        // on the left and the dark opening stays visible.
        if (open == 2)
        {
            Round(c, new SKRect(3, 5, 9, h - 2), 3, Wood, DarkWood, 2f);
            return;
        }
        // The leaf is hinged on the left, so only its right edge moves. At a width of 40 it ends
        // at 37 when shut and at 24.8 when ajar.
        float right = open == 1 ? w * 0.62f : w - 3;
        using (var leaf = new SKPath())
        {
            leaf.AddRoundRect(new SKRect(3, 4, right, h - 1), 12, 12);
            Paint(c, leaf, Wood, DarkWood, 3f);
        }
        // The seams sit at thirds of the visible leaf, so they crowd together as it narrows: at a
        // width of 40, an ajar door has them at about 10.3 and 17.5. The knob below follows the
        // same right edge.
        for (int i = 1; i < 3; i++) Line(c, 3 + (right - 3) * i / 3f, 10, 3 + (right - 3) * i / 3f, h - 5, 1.8f, Darker(Wood, 0.75f));
        Dot(c, right - 7, h * 0.58f, 2.6f, new SKColor(0xE8, 0xC2, 0x5A));
    }

    /// <summary>
    /// The intact window is painted in both cases, and broken adds damage on top, so a change to
    /// the frame or the pane shows in both sprites.
    /// </summary>
    private static void Window(SKCanvas c, float w, float h, bool broken)
    {
        Round(c, new SKRect(2, 2, w - 2, h - 2), 5, SKColors.White, new SKColor(0x5A, 0x40, 0x2A), 4f);
        Line(c, w / 2, 4, w / 2, h - 4, 3, new SKColor(0x6A, 0x4C, 0x33));
        Line(c, 4, h / 2, w - 4, h / 2, 3, new SKColor(0x6A, 0x4C, 0x33));
        Line(c, 7, 7, 12, 12, 2, SKColors.White.WithAlpha(200));
        if (!broken) return;
        var crack = new SKColor(0x30, 0x2A, 0x28);
        // The three cracks meet at (0.55, 0.55) of the size; move that point in all three calls
        // together. The dark triangle after them stands for a missing shard.
        Line(c, w * 0.3f, h * 0.2f, w * 0.55f, h * 0.55f, 2, crack);
        Line(c, w * 0.55f, h * 0.55f, w * 0.8f, h * 0.4f, 2, crack);
        Line(c, w * 0.55f, h * 0.55f, w * 0.6f, h * 0.85f, 2, crack);
        Poly(c, new SKColor(0x40, 0x38, 0x35), null, w * 0.6f, h * 0.1f, w * 0.9f, h * 0.1f, w * 0.9f, h * 0.45f);
    }

    private static void Torch(SKCanvas c, float w, float h)
    {
        // The stick starts at 0.3 of the height and the metal cup, painted next, ends at 0.36, so
        // the cup hides the stick's top. The fire is not drawn here but is a sprite of its own.
        Round(c, new SKRect(w / 2 - 3, h * 0.3f, w / 2 + 3, h - 2), 2, DarkWood, Darker(DarkWood));
        Round(c, new SKRect(2, h * 0.18f, w - 2, h * 0.36f), 3, new SKColor(0x55, 0x55, 0x5C), new SKColor(0x30, 0x30, 0x36), 2f);
    }

    private static void Flame(SKCanvas c, float w, float h)
    {
        // The glow goes down first so that the flame covers its bright middle. The flame has no
        // outline, since a dark edge would cut it off from the glow.
        Glow(c, w / 2, h * 0.6f, w / 2, new SKColor(0xFF, 0xC4, 0x6B, 0x90));
        using var path = new SKPath();
        path.MoveTo(w / 2, 2);
        // The two curves mirror each other around the middle (0.95 and 0.05, 0.8 and 0.2); change
        // them in pairs or the flame leans.
        path.CubicTo(w * 0.95f, h * 0.5f, w * 0.8f, h - 2, w / 2, h - 2);
        path.CubicTo(w * 0.2f, h - 2, w * 0.05f, h * 0.5f, w / 2, 2);
        Paint(c, path, new SKColor(0xFF, 0x9E, 0x3A), null);
        Oval(c, w / 2, h * 0.7f, w * 0.16f, h * 0.18f, new SKColor(0xFF, 0xF0, 0xB0), null);
    }

    private static void Indicator(SKCanvas c, float w, float h)
    {
        Oval(c, w / 2, h / 2, w / 2 - 3, h / 2 - 3, SKColors.White, new SKColor(0x70, 0x70, 0x70), 3.5f);
        Oval(c, w * 0.38f, h * 0.36f, w * 0.12f, h * 0.08f, SKColors.White.WithAlpha(230), null);
    }

    private static void Crown(SKCanvas c, float w, float h)
    {
        var gold = new SKColor(0xF2, 0xC4, 0x4D);
        // The points run along the base from left to right and come back over the top: spikes at y
        // = 8, 4 and 8 with valleys at half the height.
        Poly(c, gold, Darker(gold), 4, h - 6, w - 4, h - 6, w - 4, 8, w * 0.72f, h * 0.5f, w / 2, 4, w * 0.28f, h * 0.5f, 4, 8);
        Dot(c, w / 2, h * 0.62f, 3.5f, new SKColor(0xD6, 0x3A, 0x3A));
    }

    // ---- marks ---------------------------------------------------------------------

    private static void Heal(SKCanvas c, float w, float h)
    {
        Glow(c, w / 2, h / 2, w / 2, new SKColor(0x8F, 0xF0, 0x9A, 0xB0));
        var green = new SKColor(0x3F, 0xC0, 0x5A);
        using var path = new SKPath();
        // a is half the thickness of an arm and b half its length: a width of 50 gives arms 14
        // thick and 36 long.
        float a = w * 0.14f, b = w * 0.36f;
        path.AddRect(new SKRect(w / 2 - a, h / 2 - b, w / 2 + a, h / 2 + b));
        path.AddRect(new SKRect(w / 2 - b, h / 2 - a, w / 2 + b, h / 2 + a));
        // Merges the two bars into one contour. Otherwise the white outline would also run along
        // the edges inside the cross. Simplify can return null, and then the unmerged path is
        // used.
        using var cross = path.Simplify() ?? path;
        Paint(c, cross, green, SKColors.White, 4f);
    }

    private static void Claw(SKCanvas c, float w, float h)
    {
        var red = new SKColor(0xD6, 0x2A, 0x2A);
        for (int i = 0; i < 3; i++)
        {
            // Shifts the three strokes by -0.2, 0 and 0.2 of the width, so together they span 0.1
            // to 0.82 of it. Each is drawn at width 9 in dark red and again at 5 in red, which
            // leaves a dark rim of 2 pixels.
            float dx = (i - 1) * w * 0.2f;
            Line(c, w * 0.3f + dx, h * 0.15f, w * 0.62f + dx, h * 0.85f, 9, Darker(red, 0.6f));
            Line(c, w * 0.3f + dx, h * 0.15f, w * 0.62f + dx, h * 0.85f, 5, red);
        }
    }

    private static void Trap(SKCanvas c, float w, float h, bool sprung)
    {
        var steel = new SKColor(0x8A, 0x90, 0x98);
        Oval(c, w / 2, h * 0.6f, w * 0.42f, h * 0.3f, new SKColor(0x60, 0x66, 0x6E), Darker(steel, 0.5f));
        int teeth = 6;
        for (int i = 0; i < teeth; i++)
        {
            // Spreads the teeth evenly with the first at 0.16 and the last at 0.84 of the width.
            // Six teeth have five gaps, hence teeth - 1, so teeth must be at least 2. A width of
            // 100 puts them at 16, 29.6 and so on up to 84.
            float x = w * 0.16f + i * (w * 0.68f / (teeth - 1));
            // A sprung trap has a single row rising from the middle, as if the jaws had met. An
            // open one has two rows, the upper with tips pointing up and the lower with tips
            // pointing down.
            if (sprung) Poly(c, steel, Darker(steel, 0.5f), x - 4, h * 0.6f, x + 4, h * 0.6f, x, h * 0.35f);
            else
            {
                Poly(c, steel, Darker(steel, 0.5f), x - 4, h * 0.32f, x + 4, h * 0.32f, x, h * 0.12f);
                Poly(c, steel, Darker(steel, 0.5f), x - 4, h * 0.86f, x + 4, h * 0.86f, x, h * 0.98f);
            }
        }
        Dot(c, w / 2, h * 0.6f, 4, new SKColor(0xC9, 0xA6, 0x6B));
    }

    private static void Splat(SKCanvas c, float w, float h, SKColor color, int seed)
    {
        // A fixed seed makes the spatter repeatable. Each droplet draws its angle, distance and
        // size in that order, so adding or reordering draws changes the picture.
        var random = new Random(seed);
        Oval(c, w / 2, h / 2, w * 0.3f, h * 0.3f, color, Darker(color, 0.7f), 2f);
        for (int i = 0; i < 7; i++)
        {
            double a = random.NextDouble() * Math.PI * 2;
            // Droplets centre between 0.28 and 0.44 of the size from the middle, around the edge
            // of the main blot at 0.3, so some merge with it and some lie apart. Their radius is 3
            // to 9 pixels whatever the sprite's size.
            float d = (float)(0.28 + random.NextDouble() * 0.16);
            float r = (float)(3 + random.NextDouble() * 6);
            Dot(c, w / 2 + (float)Math.Cos(a) * w * d, h / 2 + (float)Math.Sin(a) * h * d, r, color);
        }
    }

    private static void Bomb(SKCanvas c, float w, float h)
    {
        var ink = new SKColor(0x2B, 0x2E, 0x38);
        // Both radii come from the width, so the bomb stays round when the sprite isn't square.
        Oval(c, w * 0.46f, h * 0.6f, w * 0.36f, w * 0.36f, ink, new SKColor(0x12, 0x14, 0x1A));
        Oval(c, w * 0.36f, h * 0.5f, w * 0.08f, w * 0.06f, SKColors.White.WithAlpha(160), null);
        Line(c, w * 0.62f, h * 0.3f, w * 0.78f, h * 0.14f, 3, new SKColor(0xC9, 0xA6, 0x6B));
        Glow(c, w * 0.8f, h * 0.12f, 7, new SKColor(0xFF, 0xD0, 0x50));
    }

    private static void Explosion(SKCanvas c, float w, float h)
    {
        Glow(c, w / 2, h / 2, w / 2, new SKColor(0xFF, 0xA0, 0x30, 0xC0));
        // The stars have 11 and 9 points. Both have a tip straight up, but no other tips share an
        // angle, so the yellow spikes don't simply repeat the orange ones. The larger star must
        // come first or it would cover the smaller.
        Star(c, w / 2, h / 2, w * 0.46f, w * 0.28f, new SKColor(0xF0, 0x6A, 0x24), 11);
        Star(c, w / 2, h / 2, w * 0.3f, w * 0.17f, new SKColor(0xFF, 0xD4, 0x4A), 9);
    }

    private static void Lightning(SKCanvas c, float w, float h)
    {
        // The glow is centred near the bottom, where the bolt's tip ends, and not on the bolt as a
        // whole.
        Glow(c, w / 2, h - 10, w / 2, new SKColor(0xE8, 0xF0, 0xFF, 0xB0));
        Poly(c, new SKColor(0xFF, 0xF4, 0xA0), new SKColor(0xE0, 0xB8, 0x30),
            w * 0.62f, 2, w * 0.28f, h * 0.52f, w * 0.52f, h * 0.52f, w * 0.34f, h - 4, w * 0.78f, h * 0.42f, w * 0.54f, h * 0.42f, w * 0.76f, 2);
    }

    private static void Candle(SKCanvas c, float w, float h)
    {
        // Glow, wax, then flame. The flame's lower edge is at 0.37 of the height and the wax
        // starts at 0.38, so the two nearly touch.
        Glow(c, w / 2, h * 0.2f, w / 2, new SKColor(0xFF, 0xC4, 0x6B, 0xA0));
        Round(c, new SKRect(w * 0.22f, h * 0.38f, w * 0.78f, h - 2), 3, new SKColor(0xF4, 0xEE, 0xDC), new SKColor(0xA8, 0x9C, 0x84), 2f);
        Oval(c, w / 2, h * 0.24f, w * 0.2f, h * 0.13f, new SKColor(0xFF, 0xA8, 0x3A), null);
    }

    private static void Ghost(SKCanvas c, float w, float h)
    {
        using var path = new SKPath();
        path.MoveTo(w * 0.12f, h - 4);
        path.LineTo(w * 0.12f, h * 0.4f);
        // Sweeps half a turn from the left side over the top to the right. Passing false joins the
        // arc to the line before it instead of starting a new contour, which keeps the body one
        // closed shape.
        path.ArcTo(new SKRect(w * 0.12f, 4, w * 0.88f, h * 0.76f), 180, 180, false);
        path.LineTo(w * 0.88f, h - 4);
        // Cuts the ragged hem from right to left. The corners fall at 0.69, 0.5, 0.31 and 0.12 of
        // the width, alternating between h - 16 and h - 4, and the last one lands on the starting
        // point.
        for (int i = 3; i >= 0; i--) path.LineTo(w * (0.12f + 0.19f * i), i % 2 == 0 ? h - 4 : h - 16);
        path.Close();
        Paint(c, path, new SKColor(0xF2, 0xF4, 0xFA), new SKColor(0x9A, 0xA4, 0xBE));
        Dot(c, w * 0.38f, h * 0.38f, 5, new SKColor(0x2A, 0x30, 0x44));
        Dot(c, w * 0.62f, h * 0.38f, 5, new SKColor(0x2A, 0x30, 0x44));
    }

    private static void Magnifier(SKCanvas c, float w, float h)
    {
        // The handle comes first so that the lens rim covers its end: it starts at 0.6 while the
        // rim crosses the diagonal at about 0.63. The glass is partly see-through, so what lies
        // behind the sprite shows in it.
        Line(c, w * 0.6f, h * 0.6f, w * 0.88f, h * 0.88f, 9, DarkWood);
        Oval(c, w * 0.42f, h * 0.42f, w * 0.3f, h * 0.3f, new SKColor(0xD8, 0xEC, 0xF6, 0xC0), new SKColor(0x50, 0x56, 0x60), 5f);
    }

    // ---- villagers -----------------------------------------------------------------

    private static void Body(SKCanvas c, float w, float h)
    {
        using var path = new SKPath();
        path.MoveTo(w * 0.14f, h - 5);
        path.CubicTo(w * 0.06f, h * 0.5f, w * 0.16f, 4, w / 2, 4);
        path.CubicTo(w * 0.84f, 4, w * 0.94f, h * 0.5f, w * 0.86f, h - 5);
        // The control point below the sprite bends the underside down to h - 2 in the middle. Half
        // of the 4 pixel outline then reaches exactly to h, so there is no room to lower it
        // further.
        path.QuadTo(w / 2, h + 1, w * 0.14f, h - 5);
        path.Close();
        Paint(c, path, new SKColor(0xF6, 0xF6, 0xF6), new SKColor(0x6E, 0x6E, 0x6E), 4f);
        // The lighter belly.
        Oval(c, w * 0.53f, h * 0.64f, w * 0.28f, h * 0.22f, SKColors.White.WithAlpha(150), null);
        // Arms as small rounded nubs.
        Oval(c, w * 0.12f, h * 0.62f, w * 0.09f, h * 0.12f, new SKColor(0xE4, 0xE4, 0xE4), new SKColor(0x6E, 0x6E, 0x6E), 3f);
        // Mirrors the left arm around the middle. The arms are painted after the body so that
        // their outlines lie over its sides.
        Oval(c, w * 0.88f, h * 0.62f, w * 0.09f, h * 0.12f, new SKColor(0xE4, 0xE4, 0xE4), new SKColor(0x6E, 0x6E, 0x6E), 3f);
    }

    /// <summary>
    /// Draws only the features, on a transparent ground. The same look value chooses the eyes for
    /// both sides and decides on the mouth and the cheeks.
    /// </summary>
    private static void Face(SKCanvas c, float w, float h, int look)
    {
        var ink = new SKColor(0x1E, 0x20, 0x28);
        float ly = h * 0.45f;
        foreach (float x in new[] { w * 0.3f, w * 0.7f })
        {
            switch (look)
            {
                case 0:
                    Oval(c, x, ly, 5.5f, 7, SKColors.White, ink, 2f);
                    // The pupil is shifted to the right in both eyes, not mirrored, so the
                    // villager looks in one direction and doesn't squint.
                    Dot(c, x + 1.2f, ly + 1, 3.4f, ink);
                    Dot(c, x + 2.2f, ly - 1.2f, 1.2f, SKColors.White);
                    break;
                case 1:
                    Line(c, x - 5, ly + 1, x + 5, ly + 1, 2.5f, ink);
                    break;
                case 3:
                    // Startled: wide eyes, small pupils.
                    Oval(c, x, ly - 1, 6.5f, 8, SKColors.White, ink, 2f);
                    Dot(c, x, ly - 1, 2.2f, ink);
                    break;
                // Look 2 lands here, and so would a number not listed above: the eyes become
                // crosses.
                default:
                    Line(c, x - 4, ly - 4, x + 4, ly + 4, 2.5f, ink);
                    Line(c, x - 4, ly + 4, x + 4, ly - 4, 2.5f, ink);
                    break;
            }
        }
        // A small open mouth when startled.
        if (look == 3) Oval(c, w / 2, h * 0.84f, 3.2f, 2.8f, new SKColor(0x6A, 0x22, 0x2A), ink, 1.5f);
        // Rosy cheeks.
        if (look != 2)
        {
            // Look 2 goes without cheeks. Their partial alpha lets the body's colour show through.
            Dot(c, w * 0.12f, h * 0.78f, 3, new SKColor(0xF0, 0x8A, 0x8A, 0x90));
            Dot(c, w * 0.88f, h * 0.78f, 3, new SKColor(0xF0, 0x8A, 0x8A, 0x90));
        }
    }

    private static void Knife(SKCanvas c, float w, float h)
    {
        // The tip is slanted, with the right corner at y = 3 and the left one at y = 8, which
        // gives the blade its point.
        Poly(c, new SKColor(0xD8, 0xDE, 0xE6), new SKColor(0x7A, 0x80, 0x8A), w / 2 - 5, h * 0.6f, w / 2 + 5, h * 0.6f, w / 2 + 3, 3, w / 2 - 3, 8);
        Round(c, new SKRect(w / 2 - 5, h * 0.6f, w / 2 + 5, h - 2), 3, DarkWood, Darker(DarkWood));
        // Painted last because it covers the joint between blade and handle at 0.6 of the height.
        Round(c, new SKRect(w / 2 - 10, h * 0.58f, w / 2 + 10, h * 0.64f), 2, new SKColor(0x8A, 0x70, 0x40), null);
    }

    private static void Broom(SKCanvas c, float w, float h)
    {
        // The stick runs on to 0.7 of the height, under bristles that begin at 0.66, so its round
        // end stays hidden.
        Line(c, w / 2, 3, w / 2, h * 0.7f, 4, Wood);
        Poly(c, new SKColor(0xD9, 0xB8, 0x5E), new SKColor(0x9A, 0x7A, 0x30), w / 2 - 4, h * 0.66f, w / 2 + 4, h * 0.66f, w - 3, h - 3, 3, h - 3);
    }

    private static void Lantern(SKCanvas c, float w, float h)
    {
        Line(c, w / 2, 2, w / 2, 8, 2, new SKColor(0x40, 0x40, 0x46));
        // The opaque body painted next covers the middle of the glow, so the light shows only
        // around it.
        Glow(c, w / 2, h * 0.6f, w / 2, new SKColor(0xFF, 0xC4, 0x6B, 0x90));
        Round(c, new SKRect(w * 0.2f, 8, w * 0.8f, h - 3), 4, new SKColor(0xFF, 0xD7, 0x8A), new SKColor(0x40, 0x40, 0x46), 3f);
    }

    private static void Book(SKCanvas c, float w, float h)
    {
        Round(c, new SKRect(3, 4, w - 3, h - 4), 3, new SKColor(0x7A, 0x3A, 0x4A), new SKColor(0x4A, 0x20, 0x2C));
        // The pages leave the cover visible as a border: 4 pixels at the sides, 3 at the top and 5
        // at the bottom, where the book looks thicker.
        Round(c, new SKRect(7, 7, w - 7, h - 9), 2, new SKColor(0xF4, 0xEE, 0xDC), null);
        Line(c, w / 2, 7, w / 2, h - 9, 2, new SKColor(0xA8, 0x9C, 0x84));
    }

    private static void Mask(SKCanvas c, float w, float h)
    {
        using var path = new SKPath();
        path.AddRoundRect(new SKRect(2, 4, w - 2, h - 4), 10, 10);
        Paint(c, path, new SKColor(0x2E, 0x2A, 0x3A), new SKColor(0x14, 0x12, 0x1C));
        // The eye holes are painted white and not cut out, so nothing behind the mask shows
        // through them.
        Oval(c, w * 0.3f, h / 2, 5, 4, SKColors.White, null);
        Oval(c, w * 0.7f, h / 2, 5, 4, SKColors.White, null);
    }

    private static void Bucket(SKCanvas c, float w, float h)
    {
        Poly(c, new SKColor(0x9A, 0xA0, 0xA8), new SKColor(0x5A, 0x60, 0x68), 4, 10, w - 4, 10, w - 8, h - 2, 8, h - 2);
        // The paint's surface spans the same width as the bucket's top edge and covers it. The
        // purple matches the one registered for the Paint splat; change both together.
        Oval(c, w / 2, 10, w / 2 - 4, 5, new SKColor(0x8E, 0x4F, 0xD1), new SKColor(0x5A, 0x60, 0x68), 2f);
    }

    /// <summary>The survivor's shield: steel with a lighter band and a warm brass rim.</summary>
    private static void Shield(SKCanvas c, float w, float h)
    {
        using var path = new SKPath();
        path.MoveTo(4, 5);
        path.QuadTo(w / 2, 1, w - 4, 5);
        path.LineTo(w - 4, h * 0.45f);
        path.QuadTo(w - 6, h * 0.8f, w / 2, h - 2);
        path.QuadTo(6, h * 0.8f, 4, h * 0.45f);
        path.Close();
        // Fills the shield itself instead of calling Paint, since the gradient runs between two
        // chosen steel tones across the whole sprite and not between shades of one colour.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), new[] { new SKColor(0xB8, 0xC6, 0xD6), new SKColor(0x6E, 0x82, 0x9A) }, null, SKShaderTileMode.Clamp);
        using var fill = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(path, fill);
        // The band lies between the fill and the rim, so the rim painted afterwards trims its
        // upper end.
        Line(c, w / 2, 6, w / 2, h - 6, 5, new SKColor(0xE8, 0xEE, 0xF4, 0xC0));
        using var rim = new SKPaint { Color = new SKColor(0xB0, 0x84, 0x3A), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        c.DrawPath(path, rim);
    }

    private static void Speech(SKCanvas c, float w, float h)
    {
        Round(c, new SKRect(2, 2, w - 2, h - 10), 9, SKColors.White, new SKColor(0x50, 0x56, 0x60), 3f);
        // The tail begins 2 pixels above the bubble's lower edge and has no outline, so it wipes
        // out that piece of the border and joins the bubble's inside. It has to be painted after
        // the bubble.
        Poly(c, SKColors.White, null, w * 0.3f, h - 12, w * 0.5f, h - 12, w * 0.28f, h - 2);
        for (int i = 0; i < 3; i++) Dot(c, w * (0.3f + 0.2f * i), (h - 10) / 2f, 3, new SKColor(0x50, 0x56, 0x60));
    }

    // ---- scenery -------------------------------------------------------------------

    private static void Lake(SKCanvas c, float w, float h)
    {
        Oval(c, w / 2, h / 2, w / 2 - 3, h / 2 - 3, Sand, Darker(Sand, 0.8f), 4f);
        using (var water = new SKPath())
        {
            // The inset from the sand oval leaves a shore about 19 pixels wide at the sides and 17
            // at the top and bottom.
            water.AddOval(new SKRect(22, 20, w - 22, h - 20));
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * 0.3f, h), new[] { Water, DeepWater }, null, SKShaderTileMode.Clamp);
            using var fill = new SKPaint { Shader = shader, IsAntialias = true };
            c.DrawPath(water, fill);
            using var rim = new SKPaint { Color = Darker(DeepWater, 0.8f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
            c.DrawPath(water, rim);
        }
        var ripple = SKColors.White.WithAlpha(70);
        var random = new Random(3);
        for (int i = 0; i < 9; i++)
        {
            // Ripples start in the middle part of the lake. Even the farthest corner of that range
            // gives 0.36 + 0.25 = 0.61 in the sprite's ellipse equation, where the edge is 1. They
            // then run 26 to 46 pixels to the right without clipping, so the lake must be wide
            // enough for that.
            float x = w * (0.2f + (float)random.NextDouble() * 0.6f), y = h * (0.25f + (float)random.NextDouble() * 0.5f);
            Line(c, x, y, x + 26 + (float)random.NextDouble() * 20, y, 3, ripple);
        }
    }

    private static void Island(SKCanvas c, float w, float h)
    {
        Oval(c, w / 2, h / 2, w / 2 - 3, h / 2 - 3, Sand, Darker(Sand, 0.8f));
        // The grass sits slightly above the centre, leaving more beach at the front. At a height
        // of 100 there are 11 pixels of sand above it and 19 below.
        Oval(c, w / 2, h * 0.46f, w / 2 - 22, h / 2 - 18, LeafLight, Leaf);
    }

    private static void Bridge(SKCanvas c, float w, float h)
    {
        for (int i = 0; i < 10; i++)
        {
            float y = 4 + i * (h - 8) / 10f;
            // Each plank is a tenth of the usable height less 2 pixels. At a height of 108 the
            // step is 10 and a plank 8; the 2 pixel outlines each take 1 pixel of the gap, so it
            // closes to a dark seam.
            Round(c, new SKRect(3, y, w - 3, y + (h - 8) / 10f - 2), 2, i % 2 == 0 ? Wood : Lighter(Wood, 0.1f), DarkWood, 2f);
        }
        // The rails come last to cover the plank ends.
        Line(c, 4, 2, 4, h - 2, 3, DarkWood);
        Line(c, w - 4, 2, w - 4, h - 2, 3, DarkWood);
    }

    private static void Tree(SKCanvas c, float w, float h, int kind)
    {
        float baseY = h * 0.92f;
        // The trunk starts at half the height, higher than it shows, so that the crown painted
        // over it leaves no gap.
        Round(c, new SKRect(w / 2 - 8, h * 0.5f, w / 2 + 8, baseY), 4, Wood, DarkWood);
        if (kind == 0)
        {
            // Two darker clumps at the sides, then the light one on top. All three take the
            // outline of the darker green, which holds them together as one crown.
            Oval(c, w * 0.34f, h * 0.42f, w * 0.26f, h * 0.22f, Leaf, Darker(Leaf));
            Oval(c, w * 0.66f, h * 0.4f, w * 0.26f, h * 0.22f, Leaf, Darker(Leaf));
            Oval(c, w * 0.5f, h * 0.26f, w * 0.3f, h * 0.22f, LeafLight, Darker(Leaf));
        }
        else
        {
            var pine = new SKColor(0x3F, 0x7E, 0x4A);
            // The tiers go from bottom to top, each lighter and covering the tip of the one below:
            // the lowest tip is at 0.3 of the height and the next tier reaches down to 0.46.
            Poly(c, pine, Darker(pine), w * 0.1f, h * 0.66f, w * 0.9f, h * 0.66f, w / 2, h * 0.3f);
            Poly(c, Lighter(pine, 0.1f), Darker(pine), w * 0.18f, h * 0.46f, w * 0.82f, h * 0.46f, w / 2, h * 0.12f);
            Poly(c, Lighter(pine, 0.2f), Darker(pine), w * 0.28f, h * 0.28f, w * 0.72f, h * 0.28f, w / 2, 4);
        }
    }

    private static void Bush(SKCanvas c, float w, float h)
    {
        Oval(c, w * 0.32f, h * 0.55f, w * 0.26f, h * 0.32f, Leaf, Darker(Leaf));
        Oval(c, w * 0.66f, h * 0.55f, w * 0.28f, h * 0.34f, Leaf, Darker(Leaf));
        // The light clump is painted over the two behind it, and the berries follow last so that
        // no leaf hides them.
        Oval(c, w * 0.5f, h * 0.4f, w * 0.26f, h * 0.3f, LeafLight, Darker(Leaf));
        Dot(c, w * 0.4f, h * 0.4f, 3, new SKColor(0xD6, 0x3A, 0x3A));
        Dot(c, w * 0.64f, h * 0.52f, 3, new SKColor(0xD6, 0x3A, 0x3A));
    }

    private static void Rock(SKCanvas c, float w, float h)
    {
        using var path = new SKPath();
        path.MoveTo(4, h - 6);
        path.CubicTo(2, h * 0.3f, w * 0.3f, 4, w * 0.55f, 5);
        path.CubicTo(w * 0.85f, 6, w - 2, h * 0.45f, w - 4, h - 6);
        // Closing the path draws the flat underside at h - 6, which makes the rock sit on the
        // ground.
        path.Close();
        Paint(c, path, Stone, Darker(Stone, 0.6f));
    }

    private static void Flowers(SKCanvas c, float w, float h)
    {
        var colors = new[] { new SKColor(0xF2, 0xF2, 0xF0), new SKColor(0xF2, 0xD1, 0x3A), new SKColor(0xE8, 0x8A, 0xB8) };
        var random = new Random(11);
        for (int i = 0; i < 5; i++)
        {
            // Keeps each flower 8 pixels off the edges, so the stem, which ends 6 pixels lower
            // with a 1 pixel cap, still stops at h - 1 at worst. The sprite must be larger than 16
            // pixels each way for the range to be positive.
            float x = 8 + (float)random.NextDouble() * (w - 16), y = 8 + (float)random.NextDouble() * (h - 16);
            Line(c, x, y, x, y + 6, 2, Leaf);
            Dot(c, x, y, 3.5f, colors[i % colors.Length]);
        }
    }

    private static void Grass(SKCanvas c, float w, float h)
    {
        var blade = new SKColor(0x5E, 0x9E, 0x4A, 0xE0);
        // The outer blades lean away from the middle one. They start at h - 3 because the round
        // cap adds another 1.5 pixels below.
        Line(c, w * 0.3f, h - 3, w * 0.2f, h * 0.3f, 3, blade);
        Line(c, w * 0.5f, h - 3, w * 0.52f, 4, 3, blade);
        Line(c, w * 0.7f, h - 3, w * 0.82f, h * 0.35f, 3, blade);
    }
}
