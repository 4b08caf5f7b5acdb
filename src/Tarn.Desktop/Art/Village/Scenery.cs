using SkiaSharp;
using static Tarn.Desktop.Art.Village.Brush;

namespace Tarn.Desktop.Art.Village;

/// <summary>
/// How the light of a time of day changes the colours of things that do not shine themselves:
/// they move towards <see cref="Tint"/> by <see cref="TintAmount"/> and are scaled by
/// <see cref="Bright"/>. Lamps, windows, the sun, the moon and the stars keep their own colours.
/// </summary>
internal sealed record Light(SKColor Tint, float TintAmount, float Bright)
{
    public static readonly Light Day = new(SKColors.White, 0, 1);

    public SKColor Of(SKColor c)
    {
        var m = Mix(c, Tint, TintAmount);
        return new SKColor((byte)Math.Min(255, m.Red * Bright), (byte)Math.Min(255, m.Green * Bright), (byte)Math.Min(255, m.Blue * Bright), c.Alpha);
    }
}

/// <summary>The village's things seen from the front and a little above: houses, trees, the gallows, reeds.</summary>
internal static class Scenery
{
    public static readonly SKColor Wood = Hex("#9B6B43");
    public static readonly SKColor DarkWood = Hex("#6E4A2F");
    public static readonly SKColor Lamp = Hex("#FFC46B");
    public static readonly SKColor Flame = Hex("#FF9E4A");
    public static readonly SKColor Leaf = Hex("#5E9E4A");
    public static readonly SKColor LeafLight = Hex("#8CC46A");
    public static readonly SKColor[] Roofs = { Hex("#B5533C"), Hex("#5E6E82"), Hex("#8A5A44"), Hex("#A0473F"), Hex("#4F7480"), Hex("#7A6A8A") };
    public static readonly SKColor[] Walls = { Hex("#EADBC0"), Hex("#E3CBA4"), Hex("#D9C7B0"), Hex("#EFE2C8") };

    /// <summary>
    /// A house with its base's middle at (0, 0) on an 86-unit-wide front: wall, a side in shade, a
    /// gable roof, door, window, torch and, by seed, a flower box, a round gable window, a chimney
    /// and a bit of fence.
    /// </summary>
    public static void House(SKCanvas c, float x, float y, float scale, int seed, Light light, bool windowLit, bool torchLit)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(scale);
        float o = 2f / Math.Max(0.6f, scale) * 0.9f;
        var rng = new Random(seed);
        var roof = light.Of(Roofs[seed % Roofs.Length]);
        var wall = light.Of(Walls[(seed / 7) % Walls.Length]);
        var wood = light.Of(Wood);
        var side = Shade(wall, -0.16f);

        ContactShadow(c, 8, 2, 62, 9, 0.28f);
        // The side wall, in shade, then the front.
        Poly(c, side, o, new SKPoint(43, 0), new SKPoint(60, -9), new SKPoint(60, -64), new SKPoint(43, -56));
        Rect(c, new SKRect(-43, -56, 43, 0), wall, o);
        // A timber band and corner posts: a few strokes, not a texture.
        Line(c, Shade(wood, -0.05f), 3, -43, -48, 43, -48);
        Line(c, Shade(wood, -0.05f), 3, -41, -56, -41, 0);
        Line(c, Shade(wood, -0.05f), 3, 41, -56, 41, 0);
        // The gable: the front wall's triangle, the roof's right slope running back, the eaves' boards.
        Poly(c, wall, o, new SKPoint(-45, -55), new SKPoint(45, -55), new SKPoint(0, -98));
        Poly(c, roof, o, new SKPoint(0, -100), new SKPoint(17, -109), new SKPoint(68, -63), new SKPoint(51, -54));
        using (var tiles = Stroke(Shade(roof, -0.1f), 1.6f))
            for (int i = 1; i < 4; i++)
            {
                float t = i / 4f;
                c.DrawLine(0 + 51 * t, -100 + 46 * t, 17 + 51 * t, -109 + 46 * t, tiles);
            }
        using (var eave = Stroke(Shade(roof, -0.06f), 6))
        {
            c.DrawLine(-51, -52, 0, -101, eave);
            c.DrawLine(0, -101, 51, -52, eave);
        }
        using (var eaveEdge = Stroke(Edge(roof), o))
        {
            c.DrawLine(-54, -50, 0, -104, eaveEdge);
            c.DrawLine(0, -104, 54, -50, eaveEdge);
        }
        if (seed % 2 == 0)
        {
            // A chimney on the slope.
            Rect(c, new SKRect(36, -96, 46, -74), light.Of(Hex("#9E8C7C")), o);
            Rect(c, new SKRect(34, -99, 48, -95), light.Of(Hex("#857466")), o);
        }
        // A round window in the gable.
        bool gableLit = windowLit && seed % 3 == 1;
        Round(c, 0, -74, 6.5f, gableLit ? Lamp : light.Of(Hex("#46566B")), wood, o);

        // The door: an arch of planks with a knob.
        using (var door = new SKPath())
        {
            door.MoveTo(-26, 0);
            door.LineTo(-26, -26);
            door.ArcTo(new SKRect(-26, -36, -6, -16), 180, 180, false);
            door.LineTo(-6, 0);
            door.Close();
            Shape(c, door, wood, o);
            using var planks = Stroke(Shade(wood, -0.1f), 1.3f);
            c.DrawLine(-19.5f, -32, -19.5f, -1, planks);
            c.DrawLine(-12.5f, -32, -12.5f, -1, planks);
        }
        using (var knob = Solid(light.Of(Hex("#E8C46A")))) c.DrawCircle(-10, -15, 1.8f, knob);

        // The window: lit warm from inside, or dark with the sky in it.
        var pane = new SKRect(6, -40, 28, -20);
        if (windowLit)
        {
            using var glass = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, pane.Top), new SKPoint(0, pane.Bottom), new[] { Hex("#FFE3A3"), Lamp }, null, SKShaderTileMode.Clamp),
            };
            c.DrawRect(pane, glass);
        }
        else
        {
            Rect(c, pane, light.Of(Hex("#3E5166")), 0);
            Line(c, Alpha(light.Of(Hex("#B8D4E8")), 0.5f), 2, 10, -24, 16, -37);
        }
        using (var frame = Stroke(wood, 2.4f))
        {
            c.DrawRect(pane, frame);
            c.DrawLine(17, -40, 17, -20, frame);
            c.DrawLine(6, -30, 28, -30, frame);
        }
        if (seed % 3 != 2)
        {
            // A flower box.
            Rect(c, new SKRect(4, -19, 30, -14), wood, o * 0.8f, 1.5f);
            var petals = new[] { Hex("#E86A6A"), Hex("#F2C46D"), Hex("#D98AD9"), Hex("#F5F0E6") };
            for (int i = 0; i < 5; i++)
                using (var f = Solid(light.Of(petals[(seed + i) % petals.Length])))
                    c.DrawCircle(7 + i * 5.2f, -20 - (float)rng.NextDouble() * 2, 2.2f, f);
        }

        // The torch on its bracket left of the door.
        Line(c, light.Of(DarkWood), 2.5f, -37, -30, -37, -42);
        Line(c, light.Of(DarkWood), 1.5f, -41, -32, -37, -36);
        if (torchLit)
        {
            Glow(c, -37, -47, 14, Flame, 0.55f);
            using var flame = new SKPath();
            flame.MoveTo(-37, -54);
            flame.CubicTo(-33, -49, -33, -44, -37, -42);
            flame.CubicTo(-41, -44, -41, -49, -37, -54);
            using (var f = Solid(Flame)) c.DrawPath(flame, f);
            using (var core = Solid(Hex("#FFE08A"))) c.DrawCircle(-37, -45, 1.8f, core);
        }
        else
        {
            using var head = Solid(light.Of(Hex("#4A3A30")));
            c.DrawOval(-37, -44, 2.6f, 3.4f, head);
        }

        if (seed % 4 == 1)
        {
            // A bit of picket fence.
            var paling = light.Of(Hex("#D8C3A0"));
            Line(c, Shade(paling, -0.1f), 2, 62, -6, 88, -2);
            for (int i = 0; i < 5; i++)
            {
                float px = 64 + i * 6, py = -4.5f + i * 0.9f;
                Rect(c, new SKRect(px - 1.6f, py - 11, px + 1.6f, py + 1), paling, o * 0.6f);
            }
        }
        c.Restore();
    }

    private static void Round(SKCanvas c, float x, float y, float r, SKColor glass, SKColor frame, float o)
    {
        using (var g = Solid(glass)) c.DrawCircle(x, y, r, g);
        using (var f = Stroke(frame, 2)) c.DrawCircle(x, y, r, f);
        _ = o;
    }

    /// <summary>A round leafy tree standing at (x, y): trunk, three clusters of leaves, a shadow.</summary>
    public static void Tree(SKCanvas c, float x, float y, float scale, int seed, Light light)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(scale);
        var rng = new Random(seed);
        float o = 2f / Math.Max(0.6f, scale) * 0.9f;
        ContactShadow(c, 4, 1, 30, 6, 0.25f);
        using (var trunk = new SKPath())
        {
            trunk.MoveTo(-5, 0);
            trunk.CubicTo(-4, -14, -3, -26, -3, -36);
            trunk.LineTo(3, -36);
            trunk.CubicTo(3, -26, 4, -14, 6, 0);
            trunk.Close();
            Shape(c, trunk, Shade(light.Of(Hex("#6B4A30")), -0.04f), o);
        }
        var green = light.Of(Mix(Leaf, LeafLight, (float)rng.NextDouble() * 0.5f));
        (float dx, float dy, float r)[] blobs = { (-13, -44, 17), (12, -46, 16), (0, -60, 20) };
        foreach (var (dx, dy, r) in blobs)
        {
            using var blob = new SKPath();
            blob.AddCircle(dx + (float)rng.NextDouble() * 3, dy, r + (float)rng.NextDouble() * 3);
            Shape(c, blob, green, o, 0.1f);
        }
        // A few light leaves where the light falls.
        using (var hi = Solid(Alpha(Shade(green, 0.12f), 0.8f)))
        {
            c.DrawCircle(-6, -66, 5, hi);
            c.DrawCircle(-18, -50, 4, hi);
        }
        c.Restore();
    }

    /// <summary>A dark pine on a far ridge: a simple layered triangle.</summary>
    public static void Pine(SKCanvas c, float x, float y, float h, SKColor color)
    {
        using var p = Solid(color);
        using var path = new SKPath();
        for (int i = 0; i < 3; i++)
        {
            float top = y - h + i * h * 0.25f, w = h * (0.22f + i * 0.1f);
            path.MoveTo(x, top);
            path.LineTo(x + w, top + h * 0.45f);
            path.LineTo(x - w, top + h * 0.45f);
            path.Close();
        }
        path.AddRect(new SKRect(x - h * 0.03f, y - h * 0.1f, x + h * 0.03f, y));
        c.DrawPath(path, p);
    }

    /// <summary>The gallows: two posts, a beam with a brace and a rope with its noose.</summary>
    public static void Gallows(SKCanvas c, float x, float y, float scale, Light light, bool rope = true)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(scale);
        float o = 2f / Math.Max(0.6f, scale) * 0.9f;
        var wood = light.Of(DarkWood);
        ContactShadow(c, 6, 1, 40, 7, 0.25f);
        Rect(c, new SKRect(-34, -8, 34, 0), light.Of(Wood), o, 1.5f);
        Rect(c, new SKRect(-28, -92, -20, -8), wood, o, 1.5f);
        Rect(c, new SKRect(-30, -98, 26, -90), wood, o, 1.5f);
        Poly(c, wood, o, new SKPoint(-20, -70), new SKPoint(-16, -70), new SKPoint(0, -90), new SKPoint(-6, -90));
        if (rope)
        {
            var hemp = light.Of(Hex("#C9A66B"));
            Line(c, hemp, 2, 16, -90, 16, -62);
            using var noose = Stroke(hemp, 2);
            c.DrawOval(16, -55, 5, 7, noose);
        }
        c.Restore();
    }

    /// <summary>A clump of reeds and grass for the foreground, darker than the meadow behind it.</summary>
    public static void Reeds(SKCanvas c, float x, float y, float scale, int seed, Light light)
    {
        var rng = new Random(seed);
        var green = light.Of(Hex("#3D6B34"));
        for (int i = 0; i < 16; i++)
        {
            float bx = x + ((float)rng.NextDouble() - 0.5f) * 80 * scale;
            float h = (34 + (float)rng.NextDouble() * 56) * scale;
            float lean = ((float)rng.NextDouble() - 0.5f) * 34 * scale;
            using var blade = new SKPath();
            blade.MoveTo(bx - 3.5f * scale, y);
            blade.QuadTo(bx + lean * 0.3f, y - h * 0.6f, bx + lean, y - h);
            blade.QuadTo(bx + lean * 0.3f + 2.5f * scale, y - h * 0.6f, bx + 3.5f * scale, y);
            blade.Close();
            Shape(c, blade, Shade(green, ((float)rng.NextDouble() - 0.5f) * 0.14f), 1.2f, 0.06f);
        }
    }
}
