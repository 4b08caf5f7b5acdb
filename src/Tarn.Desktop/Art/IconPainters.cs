/*
 * Fills a painter registry with delegates that draw role, game, language and chat sprites by code.
 * RegisterAll only stores the delegates, and drawing happens when one is called with a canvas and
 * the sprite's size. Roles and game icons go through Badge, which scales the canvas, paints the
 * disc and then calls the chosen pictogram. Flags go through FlagPainter, which scales, clips and
 * then calls Flag, while the chat sprites do their own scaling. The fixed colours are the only
 * shared state, so a pictogram relies on its caller for the scale, and every canvas Save needs its
 * matching Restore.
 */
using SkiaSharp;
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Desktop.Art;

/// <summary>
/// Role and game icons as grey round badges with a white pictogram (the game tints them by
/// class), and language flags in their own colours. Pictograms are drawn on a 128 unit square,
/// flags on a 96 by 64 one, both scaled to the sprite.
/// </summary>
internal static class IconPainters
{
    /// <summary>Raise when any icon's look changes, so cached atlases repaint.</summary>
    public const int Version = 1;

    private static readonly SKColor Ink = SKColors.White;
    /// <summary>
    /// Also the colour of the badge's disc, so a detail painted with it over white looks cut
    /// through to the background. The pictograms' eyes, windows and gaps depend on that match.
    /// </summary>
    private static readonly SKColor Hole = new(92, 92, 92);
    private static readonly SKColor Rim = new(235, 235, 235);

    /// <summary>
    /// Goes through the whole of both enums, so a new member gets a sprite without a change here;
    /// with no pictogram of its own it takes the fallback of its switch.
    /// </summary>
    public static void RegisterAll(SpritePainters painters)
    {
        foreach (var type in Enum.GetValues<RoleType>())
        {
            // Both locals are declared inside the loop, so each stored lambda keeps its own role's
            // pictogram and fade flag.
            var picto = RolePictogram(type);
            bool dim = type == RoleType.Unknown;
            painters.Register(IconSprites.Role(type), (c, s) => Badge(c, s, picto, dim), Version);
        }
        foreach (var type in Enum.GetValues<IconType>())
        {
            // IsFlag decides which of the two coordinate systems the sprite is drawn in. A type it
            // accepts also needs a case in Flag, which has no default: without one only the thin
            // edge line is drawn.
            SpritePainter painter = IconSprites.IsFlag(type) ? FlagPainter(type) : (c, s) => Badge(c, s, IconPictogram(type), false);
            painters.Register(IconSprites.Icon(type), painter, Version);
        }
        painters.Register(ChatSprites.Day, PaintSun, Version);
        painters.Register(ChatSprites.Night, PaintMoon, Version);
        painters.Register(ChatSprites.DeadFace, PaintDeadFace, Version);
    }

    // ---- chat markers: drawn in their own colours on a 128 unit square ----------------

    private static void PaintSun(SKCanvas c, SpriteInfo s)
    {
        c.Save();
        c.Scale(s.Width / 128f, s.Height / 128f);
        var ray = new SKColor(242, 196, 109);
        for (int i = 0; i < 8; i++)
        {
            // Steps of 45 degrees. For i = 1 the ray runs from about (89.5, 89.5) to (102.2,
            // 102.2). Round caps add 4 units at each end, so rays start 32 units from the centre
            // and clear the disc of radius 26.
            double a = i * Math.PI / 4;
            Line(c, 64 + (float)Math.Cos(a) * 36, 64 + (float)Math.Sin(a) * 36, 64 + (float)Math.Cos(a) * 54, 64 + (float)Math.Sin(a) * 54, 8, ray);
        }
        Circle(c, 64, 64, 26, ray);
        c.Restore();
    }

    private static void PaintMoon(SKCanvas c, SpriteInfo s)
    {
        c.Save();
        c.Scale(s.Width / 128f, s.Height / 128f);
        var moon = new SKColor(216, 225, 232);
        using var path = new SKPath();
        path.AddCircle(62, 64, 40);
        using var bite = new SKPath();
        bite.AddCircle(82, 50, 34);
        // Subtracting the second circle leaves the bite unpainted, so whatever lies behind the
        // sprite shows there; painting a circle over it would need a known background colour. Op
        // can return null, and then only the star is drawn.
        using var crescent = path.Op(bite, SKPathOp.Difference);
        using var paint = Fill(moon);
        if (crescent != null) c.DrawPath(crescent, paint);
        Star(c, 96, 88, 9, 4, moon);
        c.Restore();
    }

    /// <summary>A pale face with crossed eyes, for the lines of the dead.</summary>
    private static void PaintDeadFace(SKCanvas c, SpriteInfo s)
    {
        c.Save();
        c.Scale(s.Width / 128f, s.Height / 128f);
        var face = new SKColor(196, 204, 212);
        var ink = new SKColor(60, 66, 78);
        Circle(c, 64, 64, 54, face);
        // The two values are the eyes' centres in x; each eye is a pair of crossing diagonals
        // centred on y = 56.
        foreach (float x in new[] { 44f, 84f })
        {
            Line(c, x - 9, 47, x + 9, 65, 6, ink);
            Line(c, x + 9, 47, x - 9, 65, 6, ink);
        }
        Line(c, 46, 90, 82, 90, 6, ink);
        c.Restore();
    }

    /// <summary>
    /// Returns the drawing method without running it; Badge calls it once the canvas is scaled.
    /// Roles not listed, Unknown among them, get the question mark.
    /// </summary>
    private static Action<SKCanvas> RolePictogram(RoleType type) => type switch
    {
        RoleType.Doctor => Cross,
        RoleType.Blocker => Hand,
        RoleType.LookOut => Eye,
        RoleType.Invest => Magnifier,
        RoleType.Trapper => Trap,
        RoleType.Cleaner => Broom,
        RoleType.Survivor => Shield,
        RoleType.SerialKiller => Knife,
        RoleType.Bomber => Bomb,
        RoleType.Stealer => Bag,
        RoleType.Snitch => Speech,
        RoleType.Provoker => Flame,
        RoleType.Blamer => PointingFinger,
        RoleType.Tracker => Footprints,
        RoleType.Haunter => Ghost,
        RoleType.Sorcerer => Sorcery,
        RoleType.Insane => Spiral,
        RoleType.Plauge => Germ,
        _ => Question,
    };

    /// <summary>
    /// Reached only for types that are not flags; those without a line here show the skull.
    /// </summary>
    private static Action<SKCanvas> IconPictogram(IconType type) => type switch
    {
        IconType.Town => Houses,
        IconType.Hang => Noose,
        IconType.Disconnect => Unplugged,
        _ => Skull,
    };

    // ---- drawing helpers -------------------------------------------------------------

    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The caller owns the paint and must dispose it. Round caps reach half the width past both end
    /// points, so a line of width 8 grows by 4 at each end, while round: false stops exactly at the
    /// points and keeps corners sharp.
    /// </summary>
    private static SKPaint Stroke(SKColor color, float width, bool round = true) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = round ? SKStrokeCap.Round : SKStrokeCap.Butt,
        StrokeJoin = round ? SKStrokeJoin.Round : SKStrokeJoin.Miter,
    };

    private static void Circle(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = Fill(color);
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>
    /// Takes the four edges, not a width and height; a radius of 0 gives square corners.
    /// </summary>
    private static void Box(SKCanvas c, float l, float t, float r, float b, float radius, SKColor color)
    {
        using var p = Fill(color);
        c.DrawRoundRect(new SKRect(l, t, r, b), radius, radius, p);
    }

    private static void Line(SKCanvas c, float x0, float y0, float x1, float y1, float width, SKColor color, bool round = true)
    {
        using var p = Stroke(color, width, round);
        c.DrawLine(x0, y0, x1, y1, p);
    }

    /// <summary>
    /// Owns the path and the paint: build only adds outlines to the path it is handed, which is
    /// disposed once drawn.
    /// </summary>
    private static void Shape(SKCanvas c, SKColor color, Action<SKPath> build)
    {
        using var path = new SKPath();
        build(path);
        using var p = Fill(color);
        c.DrawPath(path, p);
    }

    /// <summary>
    /// The numbers are x, y pairs. At least one pair is needed, and an odd count would index past
    /// the end of the array. The last corner is joined to the first, so it need not be repeated.
    /// </summary>
    private static void Polygon(SKCanvas c, SKColor color, params float[] xy) => Shape(c, color, path =>
    {
        path.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) path.LineTo(xy[i], xy[i + 1]);
        path.Close();
    });

    /// <summary>A star of <paramref name="points"/> points, the first pointing along <paramref name="degrees"/> (0 is up).</summary>
    private static void Star(SKCanvas c, float x, float y, float outer, float inner, SKColor color, float degrees = 0, int points = 5) => Shape(c, color, path =>
    {
        for (int i = 0; i < points * 2; i++)
        {
            // Vertices alternate between the outer and inner radius, 180 / points degrees apart.
            // With five points the step is 36 degrees: i = 0 is the tip straight up, i = 1 the
            // notch at 36. Using sine for x and minus cosine for y turns clockwise from up, so -90
            // points the first tip left.
            double a = (degrees + i * 180.0 / points) * Math.PI / 180;
            float r = i % 2 == 0 ? outer : inner;
            float px = x + (float)Math.Sin(a) * r, py = y - (float)Math.Cos(a) * r;
            if (i == 0) path.MoveTo(px, py);
            else path.LineTo(px, py);
        }
        path.Close();
    });

    /// <summary>A grey disc in a light rim with the pictogram on it; an unknown role's badge is faded.</summary>
    private static void Badge(SKCanvas c, SpriteInfo s, Action<SKCanvas> picto, bool dim)
    {
        c.Save();
        c.Scale(s.Width / 128f, s.Height / 128f);
        using var fade = new SKPaint { Color = SKColors.White.WithAlpha(130) };
        // The layer collects the whole badge and blends it once at 130 of 255, about half
        // strength. Fading each shape by itself would let the rim show through the disc and the
        // disc through the pictogram.
        if (dim) c.SaveLayer(fade);
        Circle(c, 64, 64, 62, Rim);
        // Painted over the larger rim circle, leaving a ring 6 units wide.
        Circle(c, 64, 64, 56, Hole);
        picto(c);
        // Closes the layer, which is what blends it onto the canvas; the Restore after it undoes
        // the scale. Both conditions on dim must stay in step or the saves no longer balance.
        if (dim) c.Restore();
        c.Restore();
    }

    // ---- role pictograms -------------------------------------------------------------

    private static void Cross(SKCanvas c)
    {
        Box(c, 52, 30, 76, 98, 5, Ink);
        Box(c, 30, 52, 98, 76, 5, Ink);
    }

    private static void Hand(SKCanvas c)
    {
        Box(c, 42, 60, 88, 100, 13, Ink);
        float[] tops = { 36, 29, 31, 39 };
        // Fingers are 10 wide and 11.5 apart, leaving gaps of 1.5. They end at 72, inside the palm
        // that starts at 60, so no seam shows.
        for (int i = 0; i < 4; i++) Box(c, 43 + i * 11.5f, tops[i], 53 + i * 11.5f, 72, 5, Ink);
        Line(c, 48, 84, 32, 62, 11, Ink);
    }

    private static void Eye(SKCanvas c)
    {
        Shape(c, Ink, p =>
        {
            p.MoveTo(24, 64);
            // A quadratic curve goes only halfway to its control point: 24 puts the top of the lid
            // at y = 44, and 104 puts the lower one at 84. The iris of radius 16 fits between
            // them.
            p.QuadTo(64, 24, 104, 64);
            p.QuadTo(64, 104, 24, 64);
            p.Close();
        });
        Circle(c, 64, 64, 16, Hole);
        Circle(c, 64, 64, 7, Ink);
    }

    private static void Magnifier(SKCanvas c)
    {
        using (var ring = Stroke(Ink, 9)) c.DrawCircle(56, 56, 20, ring);
        // Starts about 21 units from the lens centre, beneath the ring's stroke, so handle and
        // ring join.
        Line(c, 71, 71, 94, 94, 12, Ink);
    }

    private static void Trap(SKCanvas c)
    {
        using (var ring = Stroke(Ink, 7)) c.DrawCircle(64, 60, 30, ring);
        using (var teeth = Stroke(Ink, 5, round: false))
        using (var path = new SKPath())
        {
            path.MoveTo(34, 60);
            // Zigzags through x = 39, 49 up to 89, alternating between y 50 and 70. The start and
            // end at 34 and 94 lie on the ring, and the paint's mitred joins keep the teeth
            // pointed.
            for (int i = 0; i < 6; i++) path.LineTo(39 + i * 10, i % 2 == 0 ? 50 : 70);
            path.LineTo(94, 60);
            c.DrawPath(path, teeth);
        }
        Line(c, 64, 90, 64, 98, 5, Ink);
        Line(c, 48, 99, 80, 99, 6, Ink);
    }

    private static void Broom(SKCanvas c)
    {
        Line(c, 88, 26, 62, 68, 7, Ink);
        Polygon(c, Ink, 48, 60, 74, 74, 62, 102, 28, 88);
        // Grey lines over the white head mark off the binding and the bristles, so they must come
        // after the polygon.
        Line(c, 52, 66, 70, 76, 4, Hole);
        Line(c, 44, 80, 36, 92, 3, Hole);
        Line(c, 53, 84, 46, 97, 3, Hole);
    }

    private static void Shield(SKCanvas c)
    {
        Shape(c, Ink, p =>
        {
            p.MoveTo(64, 26);
            p.LineTo(94, 37);
            p.CubicTo(94, 70, 84, 88, 64, 102);
            p.CubicTo(44, 88, 34, 70, 34, 37);
            p.Close();
        });
        // The right half a shade darker, as if lit from the left.
        Shape(c, Hole.WithAlpha(110), p =>
        {
            // Repeats the points of the outline's right edge and closes straight down the middle,
            // so a change to that edge has to be made in both shapes.
            p.MoveTo(64, 26);
            p.LineTo(94, 37);
            p.CubicTo(94, 70, 84, 88, 64, 102);
            p.Close();
        });
    }

    private static void Knife(SKCanvas c)
    {
        c.Save();
        // The knife is laid out level with its tip to the right, then turned 40 degrees
        // anticlockwise about the centre, which brings the tip from (106, 55) to about (90, 30).
        // Edit the coordinates below as if it were level.
        c.RotateDegrees(-40, 64, 64);
        Shape(c, Ink, p =>
        {
            p.MoveTo(58, 55);
            p.LineTo(106, 55);
            p.QuadTo(92, 75, 58, 74);
            p.Close();
        });
        Box(c, 52, 48, 59, 81, 2, Ink);
        Box(c, 22, 57, 52, 72, 6, Ink);
        Circle(c, 31, 64.5f, 2.5f, Hole);
        Circle(c, 43, 64.5f, 2.5f, Hole);
        c.Restore();
    }

    private static void Bomb(SKCanvas c)
    {
        Circle(c, 58, 74, 26, Ink);
        // The flat end gives the neck a square top where the fuse begins; its other end is hidden
        // inside the body.
        Line(c, 72, 54, 80, 46, 11, Ink, round: false);
        using (var fuse = Stroke(Ink, 4))
        using (var path = new SKPath())
        {
            path.MoveTo(80, 46);
            path.QuadTo(84, 30, 96, 34);
            c.DrawPath(path, fuse);
        }
        Star(c, 98, 32, 10, 4, Ink, 0, 8);
        using var shine = Stroke(Hole, 4);
        // Angles run clockwise from the right, so 195 plus a sweep of 55 covers the upper left.
        // The rectangle is centred on the body, at radius 18 against its 26.
        c.DrawArc(new SKRect(40, 56, 76, 92), 195, 55, false, shine);
    }

    private static void Bag(SKCanvas c)
    {
        Shape(c, Ink, p =>
        {
            p.MoveTo(50, 52);
            p.CubicTo(24, 66, 28, 102, 64, 102);
            p.CubicTo(100, 102, 104, 66, 78, 52);
            p.Close();
        });
        // The neck shares the corners (50, 52) and (78, 52) with the body; the grey line drawn
        // next covers that join and reads as the tie.
        Polygon(c, Ink, 50, 52, 42, 30, 56, 37, 64, 28, 72, 37, 86, 30, 78, 52);
        Line(c, 48, 51, 80, 51, 4, Hole);
        Circle(c, 64, 78, 12, Hole);
        Circle(c, 64, 78, 6, Ink);
    }

    private static void Speech(SKCanvas c)
    {
        Box(c, 26, 32, 102, 84, 18, Ink);
        // The tail begins at y = 78, inside the bubble that ends at 84, so the two merge into one
        // outline.
        Polygon(c, Ink, 42, 78, 36, 100, 62, 82);
        for (int i = 0; i < 3; i++) Circle(c, 46 + i * 18, 58, 5.5f, Hole);
    }

    private static void Flame(SKCanvas c)
    {
        Shape(c, Ink, p =>
        {
            p.MoveTo(64, 24);
            p.CubicTo(70, 42, 92, 52, 92, 78);
            p.CubicTo(92, 94, 80, 104, 64, 104);
            p.CubicTo(48, 104, 36, 94, 36, 78);
            p.CubicTo(36, 64, 44, 56, 48, 46);
            p.CubicTo(52, 56, 56, 60, 58, 62);
            p.CubicTo(58, 48, 60, 36, 64, 24);
            p.Close();
        });
        // Drawn second, so the grey inner flame appears hollowed out of the white one.
        Shape(c, Hole, p =>
        {
            p.MoveTo(64, 64);
            p.CubicTo(70, 74, 78, 80, 76, 89);
            p.CubicTo(74, 96, 69, 98, 64, 98);
            p.CubicTo(58, 98, 52, 95, 52, 89);
            p.CubicTo(52, 81, 60, 76, 64, 64);
            p.Close();
        });
    }

    private static void PointingFinger(SKCanvas c)
    {
        Box(c, 32, 56, 72, 96, 12, Ink);
        Box(c, 60, 50, 104, 65, 7, Ink);
        // Grey lines at y = 70, 79 and 88 divide the fist into folded fingers.
        for (int i = 0; i < 3; i++) Line(c, 40, 70 + i * 9, 64, 70 + i * 9, 3, Hole);
        Box(c, 22, 60, 29, 92, 2, Ink);
    }

    private static void Footprints(SKCanvas c)
    {
        Foot(c, 48, 78, -14);
        Foot(c, 80, 50, 12);
    }

    /// <summary>
    /// The position is the centre of the sole, and the toes are offsets from it. Turning about that
    /// same point tilts toes and sole together without moving the foot.
    /// </summary>
    private static void Foot(SKCanvas c, float x, float y, float degrees)
    {
        c.Save();
        c.RotateDegrees(degrees, x, y);
        using (var sole = Fill(Ink)) c.DrawOval(x, y, 10, 15, sole);
        Circle(c, x - 7, y - 20, 3.6f, Ink);
        Circle(c, x - 1, y - 23, 3.8f, Ink);
        Circle(c, x + 5, y - 21.5f, 3.3f, Ink);
        Circle(c, x + 9.5f, y - 17, 2.8f, Ink);
        c.Restore();
    }

    private static void Ghost(SKCanvas c)
    {
        Shape(c, Ink, p =>
        {
            p.MoveTo(36, 64);
            p.CubicTo(36, 22, 92, 22, 92, 64);
            p.LineTo(92, 100);
            float[] xs = { 82, 73, 64, 55, 46, 36 };
            // Walks the hem from right to left, alternating between y 92 and 100. With six values
            // the last lands at (36, 100), a low corner like the one on the right, and Close draws
            // the left side from there.
            for (int i = 0; i < xs.Length; i++) p.LineTo(xs[i], i % 2 == 0 ? 92 : 100);
            p.Close();
        });
        using var eye = Fill(Hole);
        c.DrawOval(54, 58, 5, 7, eye);
        c.DrawOval(74, 58, 5, 7, eye);
        c.DrawOval(64, 76, 5, 6, eye);
    }

    private static void Sorcery(SKCanvas c)
    {
        Star(c, 62, 68, 36, 15, Ink);
        Star(c, 94, 34, 10, 3, Ink, 0, 4);
    }

    private static void Spiral(SKCanvas c)
    {
        using var paint = Stroke(Ink, 6);
        using var path = new SKPath();
        const double turns = 3;
        for (int i = 0; i <= 240; i++)
        {
            double a = i / 240.0 * turns * 2 * Math.PI;
            // The radius grows by 10.5 per turn, from 3 to 34.5 after three turns. With a stroke
            // of 6 that leaves 4.5 units between the windings. There are 80 steps to a turn, 4.5
            // degrees each, short enough for straight pieces to look curved.
            float r = 3 + (float)(a / (2 * Math.PI)) * 10.5f;
            float x = 64 + (float)Math.Cos(a) * r, y = 64 + (float)Math.Sin(a) * r;
            if (i == 0) path.MoveTo(x, y);
            else path.LineTo(x, y);
        }
        c.DrawPath(path, paint);
    }

    private static void Germ(SKCanvas c)
    {
        for (int i = 0; i < 8; i++)
        {
            double a = i * Math.PI / 4;
            float dx = (float)Math.Cos(a), dy = (float)Math.Sin(a);
            // Spokes start at 18, under the body of radius 21 painted afterwards, so they appear
            // to grow out of it.
            Line(c, 64 + dx * 18, 64 + dy * 18, 64 + dx * 32, 64 + dy * 32, 5, Ink);
            Circle(c, 64 + dx * 34, 64 + dy * 34, 5, Ink);
        }
        Circle(c, 64, 64, 21, Ink);
        Circle(c, 57, 58, 5, Hole);
        Circle(c, 71, 70, 4, Hole);
        Circle(c, 70, 55, 2.5f, Hole);
    }

    private static void Question(SKCanvas c)
    {
        using (var paint = Stroke(Ink, 10))
        using (var path = new SKPath())
        {
            // Starts at the left of a circle of radius 18 and sweeps 240 degrees clockwise over
            // the top, ending near (73, 64). The two lines then lead back to the middle and down
            // to the stem.
            path.AddArc(new SKRect(46, 30, 82, 66), 180, 240);
            path.LineTo(64, 70);
            path.LineTo(64, 78);
            c.DrawPath(path, paint);
        }
        Circle(c, 64, 94, 6, Ink);
    }

    // ---- game icons ------------------------------------------------------------------

    private static void Houses(SKCanvas c)
    {
        // Each roof reaches 2 units below the top of its wall, so no thin line shows between them.
        // Doors and windows come last because both houses are white and would cover them.
        Polygon(c, Ink, 26, 66, 46, 46, 66, 66);
        Box(c, 30, 64, 62, 96, 1, Ink);
        Polygon(c, Ink, 52, 58, 78, 32, 104, 58);
        Box(c, 58, 56, 98, 96, 1, Ink);
        Box(c, 72, 74, 84, 96, 1, Hole);
        Box(c, 38, 72, 48, 82, 1, Hole);
        Box(c, 64, 62, 74, 70, 1, Hole);
        Box(c, 82, 62, 92, 70, 1, Hole);
    }

    private static void Noose(SKCanvas c)
    {
        Line(c, 64, 22, 64, 50, 6, Ink);
        Box(c, 55, 46, 73, 68, 4, Ink);
        // Flat ends keep the grey bands, from 57 to 71, inside the knot, which spans 55 to 73.
        for (int i = 0; i < 3; i++) Line(c, 57, 52 + i * 6, 71, 52 + i * 6, 2, Hole, round: false);
        using var loop = Stroke(Ink, 6);
        c.DrawOval(64, 84, 16, 17, loop);
    }

    private static void Unplugged(SKCanvas c)
    {
        Box(c, 24, 50, 50, 78, 5, Ink);
        Box(c, 48, 55, 60, 60, 1, Ink);
        Box(c, 48, 68, 60, 73, 1, Ink);
        Box(c, 76, 48, 104, 80, 5, Ink);
        // The sockets share the heights of the prongs, 55 to 60 and 68 to 73, so plug and socket
        // line up.
        Box(c, 80, 55, 88, 60, 1, Hole);
        Box(c, 80, 68, 88, 73, 1, Hole);
        // The wider grey line goes first and leaves a border of 3.5 units on each side of the
        // white slash, keeping it apart from the white plugs.
        Line(c, 46, 98, 82, 30, 13, Hole);
        Line(c, 46, 98, 82, 30, 6, Ink);
    }

    private static void Skull(SKCanvas c)
    {
        Circle(c, 64, 56, 27, Ink);
        Box(c, 48, 68, 80, 96, 7, Ink);
        Circle(c, 54, 58, 7.5f, Hole);
        Circle(c, 74, 58, 7.5f, Hole);
        Polygon(c, Hole, 64, 67, 59, 76, 69, 76);
        // Flat ends stop the tooth gaps exactly at the jaw's lower edge, 96.
        for (int i = 0; i < 3; i++) Line(c, 58 + i * 6, 84, 58 + i * 6, 96, 2.5f, Hole, round: false);
    }

    // ---- flags -----------------------------------------------------------------------

    private static SpritePainter FlagPainter(IconType type) => (c, s) =>
    {
        c.Save();
        c.Scale(s.Width / 96f, s.Height / 64f);
        var frame = new SKRoundRect(new SKRect(0.5f, 0.5f, 95.5f, 63.5f), 4);
        // Must come before Flag: the flags fill the full rectangle, often with Clear, which
        // respects the clip, and this is what rounds their corners. The edge is stroked
        // afterwards, and only the inner half of its width survives the clip.
        c.ClipRoundRect(frame, SKClipOperation.Intersect, true);
        Flag(c, type);
        using (var edge = Stroke(new SKColor(0, 0, 0, 70), 1.2f)) c.DrawRoundRect(frame, edge);
        c.Restore();
    };

    /// <summary>
    /// Takes 0xRRGGBB and gives an opaque colour: 0xE30A17 becomes 227, 10, 23.
    /// </summary>
    private static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private static void Bands(SKCanvas c, bool vertical, params uint[] colours)
    {
        float step = (vertical ? 96f : 64f) / colours.Length;
        for (int i = 0; i < colours.Length; i++)
        {
            using var p = Fill(Hex(colours[i]));
            // Bands are of equal size, listed from the top or from the left. Each runs 0.5 over
            // the next, which then paints over it, so smoothed edges leave no gap: three vertical
            // bands are 32 wide and the second fills 32 to 64.5. The last one's excess is clipped
            // away.
            var r = vertical ? new SKRect(i * step, 0, (i + 1) * step + 0.5f, 64) : new SKRect(0, i * step, 96, (i + 1) * step + 0.5f);
            c.DrawRect(r, p);
        }
    }

    private static void Flag(SKCanvas c, IconType type)
    {
        switch (type)
        {
            case IconType.English: UnionFlag(c); break;
            case IconType.Turkish:
                c.Clear(Hex(0xE30A17));
                Circle(c, 36, 32, 16, SKColors.White);
                // A red circle shifted 4 units right covers most of the white one and leaves the
                // crescent, so the order matters.
                Circle(c, 40, 32, 12.8f, Hex(0xE30A17));
                Star(c, 56, 32, 8, 3.2f, SKColors.White, -90);
                break;
            case IconType.German: Bands(c, false, 0x000000, 0xDD0000, 0xFFCE00); break;
            case IconType.French: Bands(c, true, 0x0055A4, 0xFFFFFF, 0xEF4135); break;
            case IconType.Russian: Bands(c, false, 0xFFFFFF, 0x0039A6, 0xD52B1E); break;
            case IconType.Polish: Bands(c, false, 0xFFFFFF, 0xDC143C); break;
            // The middle colour is listed twice to make its band double height: 16, 32 and 16
            // units.
            case IconType.Spanish: Bands(c, false, 0xAA151B, 0xF1BF00, 0xF1BF00, 0xAA151B); break;
            case IconType.Italian: Bands(c, true, 0x009246, 0xFFFFFF, 0xCE2B37); break;
            case IconType.Dutch: Bands(c, false, 0xAE1C28, 0xFFFFFF, 0x21468B); break;
            case IconType.Chinese: ChineseFlag(c); break;
            case IconType.Korean: KoreanFlag(c); break;
            case IconType.Japanese:
                c.Clear(SKColors.White);
                Circle(c, 48, 32, 19.2f, Hex(0xBC002D));
                break;
            case IconType.Czech:
                Bands(c, false, 0xFFFFFF, 0xD7141A);
                Polygon(c, Hex(0x11457E), 0, 0, 48, 32, 0, 64);
                break;
            case IconType.Indonesian: Bands(c, false, 0xCE1126, 0xFFFFFF); break;
            case IconType.Arabic: ArabicLanguageMark(c); break;
        }
    }

    // Arabic is written in many countries, so its mark is no country's flag: the letter ʿayn (of
    // «عربي») in white on a deep green field, drawn from a font with Arabic when the machine has one.
    private static void ArabicLanguageMark(SKCanvas c)
    {
        c.Clear(Hex(0x00703C));
        using (var band = Fill(Hex(0x00572E))) c.DrawRect(new SKRect(0, 52, 96, 64), band);
        // Asks the system for a typeface that has the letter; null means none was found and leads
        // to the hand-drawn stroke.
        var typeface = SKFontManager.Default.MatchCharacter('\u0639');
        if (typeface == null)
        {
            // No Arabic font: a hooked stroke in the shape of the letter.
            using var stroke = Stroke(SKColors.White, 7);
            stroke.StrokeCap = SKStrokeCap.Round;
            using var path = new SKPath();
            path.MoveTo(58, 18);
            path.CubicTo(40, 10, 32, 30, 50, 34);
            path.CubicTo(30, 36, 30, 52, 56, 50);
            c.DrawPath(path, stroke);
            return;
        }
        using (typeface)
        using (var font = new SKFont(typeface, 46))
        using (var paint = Fill(SKColors.White))
        {
            const string letter = "\u0639";
            float width = font.MeasureText(letter);
            font.GetFontMetrics(out var metrics);
            // Ascent is negative because y grows downwards. With an ascent of -40 and a descent of
            // 12 the baseline is 30 + 14 = 44, so the text box spans 4 to 56 and is centred on 30.
            float baseline = 30 - (metrics.Ascent + metrics.Descent) / 2;
            c.DrawText(letter, 48 - width / 2, baseline, SKTextAlign.Left, font, paint);
        }
    }

    private static void UnionFlag(SKCanvas c)
    {
        c.Clear(Hex(0x012169));
        var red = Hex(0xC8102E);
        Line(c, 0, 0, 96, 64, 12, SKColors.White, round: false);
        Line(c, 96, 0, 0, 64, 12, SKColors.White, round: false);
        // Red of width 4 on white of width 12 leaves 4 units of white on each side. The upright
        // cross must follow, since its white bars cover the diagonals where they meet.
        Line(c, 0, 0, 96, 64, 4, red, round: false);
        Line(c, 96, 0, 0, 64, 4, red, round: false);
        using (var white = Fill(SKColors.White))
        {
            c.DrawRect(new SKRect(38, 0, 58, 64), white);
            c.DrawRect(new SKRect(0, 22, 96, 42), white);
        }
        using var cross = Fill(red);
        c.DrawRect(new SKRect(42, 0, 54, 64), cross);
        c.DrawRect(new SKRect(0, 26, 96, 38), cross);
    }

    private static void ChineseFlag(SKCanvas c)
    {
        c.Clear(Hex(0xDE2910));
        var gold = Hex(0xFFDE00);
        Star(c, 16, 16, 9.6f, 3.7f, gold);
        (float x, float y)[] small = { (32, 6.4f), (38.4f, 12.8f), (38.4f, 22.4f), (32, 28.8f) };
        foreach (var (x, y) in small)
        {
            // Each small star points at the large one.
            float degrees = (float)(Math.Atan2(16 - x, -(16 - y)) * 180 / Math.PI);
            // The angle is clockwise from up, as Star expects, hence the x difference first and
            // the negated y second. For the star at (32, 6.4) that is Atan2(-16, -9.6), about -121
            // degrees: left and downwards.
            Star(c, x, y, 3.2f, 1.25f, gold, degrees);
        }
    }

    private static void KoreanFlag(SKCanvas c)
    {
        c.Clear(SKColors.White);
        var red = Hex(0xCD2E3A);
        var blue = Hex(0x0047A0);
        // The slope of the flag's diagonal, 64 to 96, or about 33.7 degrees.
        float tilt = (float)(Math.Atan2(2, 3) * 180 / Math.PI);
        c.Save();
        c.RotateDegrees(tilt, 48, 32);
        var disc = new SKRect(32, 16, 64, 48);
        using (var top = Fill(red)) c.DrawArc(disc, 180, 180, true, top);
        using (var bottom = Fill(blue)) c.DrawArc(disc, 0, 180, true, bottom);
        // Each small circle has half the disc's radius and covers half of the straight divide. The
        // red one bulges into the blue half and the blue one into the red, which bends the divide
        // into an S, so both must follow the half discs.
        Circle(c, 40, 32, 8, red);
        Circle(c, 56, 32, 8, blue);
        c.Restore();

        // The four trigrams on the diagonals: solid or broken bars, from the centre outwards.
        var black = SKColors.Black;
        (float dx, float dy, bool[] broken)[] trigrams =
        {
            (-1, -1, new[] { false, false, false }),
            (1, -1, new[] { true, false, true }),
            (-1, 1, new[] { false, true, false }),
            (1, 1, new[] { true, true, true }),
        };
        float len = MathF.Sqrt(3 * 3 + 2 * 2);
        foreach (var (dx, dy, broken) in trigrams)
        {
            float ux = dx * 3 / len, uy = dy * 2 / len;
            // Direction from the centre towards one corner; for (-1, -1) it is about -146 degrees.
            // After the translate and rotate, x runs outwards along that diagonal and the bars can
            // be laid out upright.
            float angle = (float)(Math.Atan2(uy, ux) * 180 / Math.PI);
            c.Save();
            c.Translate(48, 32);
            c.RotateDegrees(angle);
            for (int i = 0; i < 3; i++)
            {
                // Bars stand 24, 27.6 and 31.2 units from the centre. Each is 2.2 thick, leaving
                // gaps of 1.4, and a broken one is split by 1.8 units in the middle.
                float x = 24 + i * 3.6f;
                if (broken[i])
                {
                    Box(c, x - 1.1f, -6.5f, x + 1.1f, -0.9f, 0, black);
                    Box(c, x - 1.1f, 0.9f, x + 1.1f, 6.5f, 0, black);
                }
                else Box(c, x - 1.1f, -6.5f, x + 1.1f, 6.5f, 0, black);
            }
            c.Restore();
        }
    }
}
