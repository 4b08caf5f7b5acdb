/*
 * Draws the birds, nest, bunnies, burrow, butterflies, gallows parts and ring path, and registers
 * them by sprite name through two RegisterAll methods that the SpritePainters constructor calls.
 * Most painters go through Scaled, which lets them use fixed design coordinates whatever the
 * sprite's size; the burrow mask and the ring path work in pixels instead. Within a painter the
 * order of calls is the depth order, since later shapes cover the joints of earlier ones.
 * Scattered details come from seeded generators, so a repaint at the same size gives the same
 * picture.
 */
using SkiaSharp;
using Tarn.Client.Content;
using Tarn.Engine;
using static Tarn.Desktop.Art.Village.Brush;

namespace Tarn.Desktop.Art.Village;

/// <summary>
/// The creatures and the gallows' parts, in the village's style: soft shapes lit from the top
/// left with an outline of their own hue, drawn on a unit grid scaled to the sprite.
/// </summary>
internal static class CreaturePainters
{
    /// <summary>Raise when a creature's look changes, so cached atlases repaint.</summary>
    public const int Version = 1;

    /// <summary>
    /// Base fills. Painters derive darker and lighter parts from them with Shade, and Shape takes
    /// its outline from Edge, so changing one value here shifts the related tones with it.
    /// </summary>
    private static readonly SKColor Feather = Hex("#8A6F5A");
    private static readonly SKColor Breast = Hex("#D9A27A");
    private static readonly SKColor Beak = Hex("#F2A541");
    private static readonly SKColor Fur = Hex("#C7B29C");
    private static readonly SKColor Earth = Hex("#8C6A48");
    private static readonly SKColor Straw = Hex("#B58E57");
    private static readonly SKColor Ink = Hex("#2B2420");

    /// <summary>
    /// The two numbers given to Scaled are the grid that the painter's coordinates were laid out
    /// on, so they must change together with the painter. Version goes into Signature as "p1",
    /// which is how a raised number reaches the atlas cache key.
    /// </summary>
    public static void RegisterAll(SpritePainters p)
    {
        p.Register(CreatureSprites.Bird, (c, s) => Scaled(c, s, 36, 30, PerchedBird), Version);
        // Both flight frames share one 56 by 34 grid and the same body coordinates, so swapping
        // them moves the wings and leaves the body in place.
        p.Register(CreatureSprites.BirdUp, (c, s) => Scaled(c, s, 56, 34, cc => FlyingBird(cc, up: true)), Version);
        p.Register(CreatureSprites.BirdDown, (c, s) => Scaled(c, s, 56, 34, cc => FlyingBird(cc, up: false)), Version);
        p.Register(CreatureSprites.Nest, (c, s) => Scaled(c, s, 48, 34, Nest), Version);
        p.Register(CreatureSprites.Bunny, (c, s) => Scaled(c, s, 40, 34, cc => Bunny(cc, BunnyPose.Sit)), Version);
        p.Register(CreatureSprites.BunnyHop, (c, s) => Scaled(c, s, 40, 34, cc => Bunny(cc, BunnyPose.Hop)), Version);
        p.Register(CreatureSprites.BunnySniff, (c, s) => Scaled(c, s, 40, 34, cc => Bunny(cc, BunnyPose.Sniff)), Version);
        p.Register(CreatureSprites.Burrow, (c, s) => Scaled(c, s, 64, 40, Burrow), Version);
        // Fills the largest ellipse the sprite can hold, straight in pixels, and leaves the
        // corners untouched.
        p.Register(CreatureSprites.BurrowMask, (c, s) => { using var w = Solid(SKColors.White); c.DrawOval(s.Width / 2f, s.Height / 2f, s.Width / 2f, s.Height / 2f, w); }, Version);
        p.Register(CreatureSprites.ButterflyOpen, (c, s) => Scaled(c, s, 24, 20, cc => Butterfly(cc, open: true)), Version);
        p.Register(CreatureSprites.ButterflyClosed, (c, s) => Scaled(c, s, 24, 20, cc => Butterfly(cc, open: false)), Version);
        p.Register(CreatureSprites.GallowsPlatform, (c, s) => Scaled(c, s, 150, 60, Platform), Version);
        p.Register(CreatureSprites.GallowsRope, (c, s) => Scaled(c, s, 20, 60, Rope), Version);
        p.Register(VillageSprites.Gallows, (c, s) => Scaled(c, s, 150, 190, GallowsFrame), Version);
    }

    /// <summary>Paints on a design grid of <paramref name="w"/> by <paramref name="h"/> units, scaled to the sprite.</summary>
    private static void Scaled(SKCanvas c, SpriteInfo s, float w, float h, Action<SKCanvas> paint)
    {
        // Scaling the canvas also scales outline widths and blurs drawn in grid units. A 72 by 60
        // sprite on a 36 by 30 grid gets a factor of 2 both ways; a sprite of other proportions is
        // stretched unevenly. Save and Restore keep the scale from reaching whatever is drawn
        // next.
        c.Save();
        c.Scale(s.Width / w, s.Height / h);
        paint(c);
        c.Restore();
    }

    private static void Eye(SKCanvas c, float x, float y, float r)
    {
        using (var p = Solid(Ink)) c.DrawCircle(x, y, r, p);
        // The highlight sits up and to the left to match the light. Its far side reaches about
        // 0.85 of r from the centre, so it stays within the dark disc.
        using (var p = Solid(SKColors.White)) c.DrawCircle(x - r * 0.35f, y - r * 0.35f, r * 0.35f, p);
    }

    // ---- birds: seen from above and a little to the side, facing right -----------------

    private static void PerchedBird(SKCanvas c)
    {
        // The tail goes first because its point at (9, 17) lies inside the body oval, which then
        // hides the joint.
        using (var tail = new SKPath())
        {
            tail.MoveTo(9, 17);
            tail.LineTo(1, 13);
            tail.LineTo(2, 21);
            tail.Close();
            Shape(c, tail, Shade(Feather, -0.06f), 1.4f);
        }
        using (var body = new SKPath())
        {
            body.AddOval(new SKRect(6, 9, 28, 27));
            Shape(c, body, Feather, 1.6f);
        }
        using (var breast = new SKPath())
        {
            breast.AddOval(new SKRect(15, 15, 27, 26));
            using var p = Solid(Breast);
            c.DrawPath(breast, p);
        }
        using (var head = new SKPath())
        {
            head.AddCircle(26, 11, 7);
            Shape(c, head, Feather, 1.6f);
        }
        using (var wing = new SKPath())
        {
            wing.MoveTo(10, 15);
            wing.QuadTo(17, 11, 22, 17);
            // The second curve returns to the starting point, so the outline meets itself without
            // a Close.
            wing.QuadTo(16, 22, 10, 15);
            Shape(c, wing, Shade(Feather, -0.1f), 1.2f);
        }
        // The beak starts at x 32 while the head reaches 33, an overlap that prevents a gap
        // between them.
        Poly(c, Beak, 1.1f, new SKPoint(32, 10), new SKPoint(36, 12), new SKPoint(32, 14));
        Eye(c, 28.5f, 10, 1.6f);
    }

    private static void FlyingBird(SKCanvas c, bool up)
    {
        // The two poses mirror each other about the shoulder at y 17: the tip lies 14 units above
        // or below it (3 or 31), and the bend 7 units (10 or 24).
        float tip = up ? 3 : 31, mid = up ? 10 : 24;
        // Both wings, then the body over them.
        foreach (var side in new[] { -1f, 1f })
        {
            using var wing = new SKPath();
            // Multiplying by side mirrors the wing about x 28, which puts the tips at 2 and 54 on
            // the 56 unit grid. The 3 unit wide root, from y 17 to 20, is later hidden by the
            // body.
            wing.MoveTo(28, 17);
            wing.QuadTo(28 + side * 10, mid, 28 + side * 26, tip);
            wing.QuadTo(28 + side * 14, (mid + 17) / 2 + 4, 28, 20);
            wing.Close();
            Shape(c, wing, Shade(Feather, side < 0 ? -0.04f : 0.02f), 1.4f);
            using var tipLine = Stroke(Alpha(Shade(Feather, -0.2f), 0.8f), 1.2f);
            // A short feather mark near the tip. Its outer end is pulled 2 units back towards the
            // body's height, down when the wing is up and up when it is down.
            c.DrawLine(28 + side * 18, (mid + tip) / 2 + 1, 28 + side * 24, tip + (up ? 2 : -2), tipLine);
        }
        using (var body = new SKPath())
        {
            body.AddOval(new SKRect(20, 13, 38, 23));
            Shape(c, body, Feather, 1.4f);
        }
        using (var head = new SKPath())
        {
            head.AddCircle(39, 16, 5);
            Shape(c, head, Feather, 1.4f);
        }
        Poly(c, Beak, 1f, new SKPoint(43, 15), new SKPoint(47, 16.5f), new SKPoint(43, 18));
        Poly(c, Shade(Feather, -0.06f), 1.2f, new SKPoint(21, 16), new SKPoint(13, 13), new SKPoint(13, 21), new SKPoint(21, 20));
        Eye(c, 40.5f, 15, 1.2f);
    }

    private static void Nest(SKCanvas c)
    {
        // The shadow is drawn first and one unit right of the bowl's centre, away from the light.
        ContactShadow(c, 25, 25, 21, 6, 0.2f);
        using (var bowl = new SKPath())
        {
            bowl.AddOval(new SKRect(3, 8, 45, 30));
            Shape(c, bowl, Straw, 1.6f);
        }
        using (var hollow = new SKPath())
        {
            hollow.AddOval(new SKRect(11, 12, 37, 24));
            using var p = Solid(Shade(Straw, -0.22f));
            c.DrawPath(hollow, p);
        }
        // Twigs woven round the rim: a few strokes.
        var rng = new Random(7);
        using (var twig = Stroke(Shade(Straw, -0.12f), 1.2f))
            for (int i = 0; i < 12; i++)
            {
                // Twigs start 30 degrees apart and are turned by at most 0.3 radians, about 17
                // degrees, so they look irregular but cannot swap places or pile up. The fixed
                // seed keeps them the same on each repaint.
                double a = i * Math.PI * 2 / 12 + rng.NextDouble() * 0.3;
                // Radii 19 and 9 fall between the bowl's 21 and 11 and the hollow's 13 and 6,
                // which places the twigs' centres on the rim.
                float x = 24 + (float)Math.Cos(a) * 19, y = 19 + (float)Math.Sin(a) * 9;
                c.DrawLine(x - 4, y - 1, x + 4, y + 1, twig);
            }
        using (var egg = new SKPath())
        {
            // Both eggs share one path, so a single gradient runs across the pair. They overlap
            // slightly, and the default winding fill keeps the overlap filled.
            egg.AddOval(new SKRect(18, 14, 25, 21));
            egg.AddOval(new SKRect(24, 15, 31, 22));
            Shape(c, egg, Hex("#CFE4EC"), 1f);
        }
    }

    // ---- bunnies: side on, facing right -------------------------------------------------

    private enum BunnyPose { Sit, Hop, Sniff }

    private static void Bunny(SKCanvas c, BunnyPose pose)
    {
        bool hop = pose == BunnyPose.Hop;
        c.Save();
        // Stretches the hop about the point (20, 20) rather than the canvas origin: points are
        // shifted by -20, scaled, then shifted back. An x of 36 becomes 20 + 16 * 1.08 = 37.28.
        // Without the two shifts the whole bunny would drift sideways and up.
        if (hop) { c.Translate(20, 20); c.Scale(1.08f, 0.94f); c.Translate(-20, -20); }
        // Back ear, body, the tail puff, head, front ear.
        float earLean = hop ? -9 : 0;
        // Drawn before the head so the head covers its root. Ear subtracts a further 10 degrees,
        // so this ear stands at -14 when sitting and -23 in a hop; the front ear gets -10 and -19.
        Ear(c, 25, 12, earLean - 4, Shade(Fur, -0.06f));
        using (var body = new SKPath())
        {
            // The hopping body is longer and lower, 26 by 17 units against 23 by 19.
            body.AddOval(hop ? new SKRect(4, 13, 30, 30) : new SKRect(5, 12, 28, 31));
            Shape(c, body, Fur, 1.6f);
        }
        using (var belly = Solid(Alpha(SKColors.White, 0.35f))) c.DrawOval(18, 25, 7, 4.5f, belly);
        using (var tail = new SKPath())
        {
            tail.AddCircle(5, 22, 4.2f);
            Shape(c, tail, Hex("#F4EFE8"), 1.2f);
        }
        using (var head = new SKPath())
        {
            head.AddOval(new SKRect(22, 9, 36, 22));
            Shape(c, head, Fur, 1.6f);
        }
        // Comes after the head, so this ear stands in front of it.
        Ear(c, 28, 11, earLean, Fur);
        // The resting paw belongs to the two poses on the ground and is left out of the hop.
        if (!hop)
            using (var paw = Solid(Shade(Fur, -0.08f))) c.DrawOval(24, 30, 3.4f, 2, paw);
        Eye(c, 31, 14, 1.6f);
        float nose = pose == BunnyPose.Sniff ? 2f : 1.3f;
        using (var p = Solid(Hex("#E89AA6"))) c.DrawCircle(35.5f, 17.5f, nose, p);
        if (pose == BunnyPose.Sniff)
            using (var whisker = Stroke(Alpha(Ink, 0.55f), 0.7f))
            {
                c.DrawLine(35, 18, 39.5f, 16.5f, whisker);
                c.DrawLine(35, 18.5f, 39.5f, 19.5f, whisker);
            }
        c.Restore();
    }

    private static void Ear(SKCanvas c, float x, float y, float lean, SKColor fur)
    {
        // Moving the origin to the ear's root makes the rotation pivot there. With y pointing
        // down, a negative angle swings the tip left, towards the bunny's back. The oval runs from
        // -12 to 1, so one unit passes below the pivot and sinks into the head.
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(lean - 10);
        using (var ear = new SKPath())
        {
            ear.AddOval(new SKRect(-2.6f, -12, 2.6f, 1));
            Shape(c, ear, fur, 1.3f);
        }
        using (var inner = Solid(Alpha(Hex("#E8B4B8"), 0.8f))) c.DrawOval(0, -5.5f, 1.1f, 4.5f, inner);
        c.Restore();
    }

    private static void Burrow(SKCanvas c)
    {
        ContactShadow(c, 33, 26, 28, 9, 0.18f);
        using (var mound = new SKPath())
        {
            mound.AddOval(new SKRect(2, 6, 62, 36));
            Shape(c, mound, Earth, 1.6f, 0.09f);
        }
        using (var hole = new SKPath())
        {
            hole.AddOval(new SKRect(14, 10, 50, 30));
            // The gradient is centred at y 22, two units below the hole's middle, so the darkest
            // part sits low. Its radius of 18 equals the hole's half width, which brings the
            // lighter brown in towards the sides.
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(32, 22), 18, new[] { Hex("#1E140E"), Hex("#3B2A1E") }, null, SKShaderTileMode.Clamp),
            };
            c.DrawPath(hole, p);
        }
        // Grass on the rim, a few pebbles.
        using (var grass = Stroke(Hex("#5E9E4A"), 1.6f))
            foreach (var x in new[] { 6f, 10f, 54f, 58f, 30f })
            {
                // The tuft at x 30 stands at the back of the mound, whose top is at y 6, so it is
                // rooted at 7; the side tufts sit lower at 14. The exact comparison works because
                // x is taken unchanged from the array.
                float y = x == 30f ? 7 : 14;
                c.DrawLine(x, y, x - 2, y - 6, grass);
                c.DrawLine(x + 2, y, x + 3, y - 5, grass);
            }
        using (var pebble = Solid(Hex("#A89886")))
        {
            c.DrawOval(12, 32, 2.4f, 1.6f, pebble);
            c.DrawOval(50, 33, 2f, 1.4f, pebble);
        }
    }

    private static void Butterfly(SKCanvas c, bool open)
    {
        // White wings (the sprite's colour tints them) with darker veins and dots.
        var wing = SKColors.White;
        if (open)
        {
            // Each side mirrors the wings about the body at x 12. On white, Edge yields a
            // lightness of 55 and a saturation of 5, so the outline is a nearly neutral grey that
            // does not fight the tint.
            foreach (var side in new[] { -1f, 1f })
            {
                using var upper = new SKPath();
                upper.MoveTo(12, 10);
                upper.CubicTo(12 + side * 4, 1, 12 + side * 12, 1, 12 + side * 11, 8);
                upper.CubicTo(12 + side * 10, 11, 12 + side * 4, 11, 12, 10);
                Shape(c, upper, wing, 1f, 0.02f);
                using var lower = new SKPath();
                lower.MoveTo(12, 10);
                lower.CubicTo(12 + side * 9, 11, 12 + side * 9, 18, 12 + side * 4, 17);
                lower.CubicTo(12 + side * 2, 16, 12 + side * 1, 13, 12, 10);
                // Drawn over the upper wing and slightly darker, so the two remain distinct while
                // both are close to white.
                Shape(c, lower, Shade(wing, -0.06f), 1f, 0.02f);
                using var dot = Solid(Alpha(Ink, 0.45f));
                c.DrawCircle(12 + side * 7.5f, 6, 1.3f, dot);
            }
        }
        else
        {
            using var folded = new SKPath();
            folded.MoveTo(12, 10);
            // Seen edge on, the closed wings become one narrow shape whose foot runs from x 12 to
            // 13.5.
            folded.CubicTo(9, 2, 15, 2, 13.5f, 10);
            folded.Close();
            Shape(c, folded, wing, 1f, 0.02f);
        }
        // The body and feelers are common to both poses and come last, covering the place where
        // the wings meet.
        using (var body = Stroke(Ink, 1.8f)) c.DrawLine(12, 6, 12, 15, body);
        using (var feeler = Stroke(Alpha(Ink, 0.8f), 0.7f))
        {
            c.DrawLine(12, 6, 10, 2.5f, feeler);
            c.DrawLine(12, 6, 14, 2.5f, feeler);
        }
    }

    // ---- the gallows: a platform that stays, a frame that rises, a rope that drops ------

    private static void Platform(SKCanvas c)
    {
        // Centred 3 units right of the platform's middle at x 75, so the shadow falls away from
        // the light.
        ContactShadow(c, 78, 42, 64, 12, 0.28f);
        var wood = Scenery.Wood;
        Rect(c, new SKRect(14, 20, 136, 44), Shade(wood, -0.04f), 1.8f, 5);
        // Seams fall at x 30, 46 and so on up to 126. They run from y 21 to 43, one unit short of
        // the deck's edges, and the lighter strip drawn next covers their upper ends.
        using (var planks = Stroke(Shade(wood, -0.14f), 1.4f))
            for (int x = 30; x < 136; x += 16) c.DrawLine(x, 21, x, 43, planks);
        Rect(c, new SKRect(14, 20, 136, 26), Shade(wood, 0.06f), 1.4f, 3);
        // Steps down to the jetty.
        Rect(c, new SKRect(62, 44, 88, 50), Shade(wood, -0.08f), 1.4f, 2);
        // The lower step is narrower and darker than the one above, 18 units against 26, which
        // makes the steps appear to descend.
        Rect(c, new SKRect(66, 50, 84, 56), Shade(wood, -0.12f), 1.4f, 2);
    }

    private static void GallowsFrame(SKCanvas c)
    {
        var wood = Scenery.DarkWood;
        // The foot of the post, 19 units above the bottom of the 190 unit grid. The grain line is
        // measured from it too, so both follow if it moves.
        const float baseY = 171;
        Rect(c, new SKRect(38, 24, 50, baseY), wood, 2, 2.5f);
        // The beam's underside is at 28 and the post starts at 24, so drawing the beam second
        // hides the top of the post.
        Rect(c, new SKRect(30, 16, 120, 28), wood, 2, 2.5f);
        // A diagonal brace from the post to the beam's underside, drawn after both so that its
        // lower end lies over the post.
        Poly(c, Shade(wood, 0.04f), 2, new SKPoint(44, 70), new SKPoint(50, 64), new SKPoint(82, 28), new SKPoint(72, 28));
        // Grain strokes and iron bands.
        using (var grain = Stroke(Shade(wood, -0.12f), 1.1f))
        {
            c.DrawLine(44, 40, 44, baseY - 6, grain);
            c.DrawLine(40, 22, 116, 22, grain);
        }
        using (var iron = Stroke(Hex("#5A5F66"), 2.2f))
        {
            // Each band overshoots its timber by one unit on both sides: 37 to 51 over a post of
            // 38 to 50, and 15 to 29 over a beam of 16 to 28. That makes it look wrapped round the
            // wood.
            c.DrawLine(37, 34, 51, 34, iron);
            c.DrawLine(104, 15, 104, 29, iron);
        }
        // The hook for the rope.
        using var hook = Stroke(Hex("#6E747C"), 2f);
        c.DrawLine(114, 28, 114, 34, hook);
    }

    private static void Rope(SKCanvas c)
    {
        var hemp = Hex("#C9A66B");
        // Lines have no outline of their own, so a wider dark stroke goes down first. The 2 unit
        // stroke over the 3.2 unit one leaves a rim of 0.6 on each side.
        using (var rope = Stroke(Edge(hemp), 3.2f)) c.DrawLine(10, 0, 10, 42, rope);
        using (var rope = Stroke(hemp, 2f)) c.DrawLine(10, 0, 10, 42, rope);
        // The loop's top is at 50 - 8 = 42, exactly where the rope ends; the knot drawn last, from
        // 38 to 45, covers that join.
        using (var noose = Stroke(Edge(hemp), 3.2f)) c.DrawOval(10, 50, 6, 8, noose);
        using (var noose = Stroke(hemp, 2f)) c.DrawOval(10, 50, 6, 8, noose);
        Rect(c, new SKRect(7, 38, 13, 45), Shade(hemp, -0.06f), 1.2f, 1.5f);
    }
}

/// <summary>The ground's painted parts.</summary>
internal static class GroundPainters
{
    /// <summary>
    /// Separate from the creatures' Version, so raising it alters the ring path's signature and
    /// leaves theirs alone.
    /// </summary>
    public const int Version = 1;

    public static void RegisterAll(SpritePainters p) => p.Register(CreatureSprites.RingPath, RingPath, Version);

    /// <summary>The meeting ring: a sandy band with softer, darker edges and a few pebbles.</summary>
    private static void RingPath(SKCanvas c, SpriteInfo s)
    {
        // The ring's radii and width are held in units and become pixels through k, so its size
        // follows the sprite's resolution and not its width and height. The sprite must be large
        // enough for the radius plus half the band and its edge.
        float k = s.PixelsPerUnit;
        float cx = s.Width / 2f, cy = s.Height / 2f;
        float rx = CreatureSprites.RingRadii.X * k, ry = CreatureSprites.RingRadii.Y * k, w = CreatureSprites.RingWidth * k;
        var sand = Brush.Hex("#E3C98F");
        // Being 2.5 pixels wider than the band that covers it, this stroke shows as a darker rim
        // of 1.25 pixels on either side, whatever the scale.
        using (var edge = Brush.Stroke(Brush.Alpha(Brush.Hex("#C9A66B"), 0.9f), w + 2.5f)) c.DrawOval(cx, cy, rx, ry, edge);
        using (var band = Brush.Stroke(sand, w)) c.DrawOval(cx, cy, rx, ry, band);
        // Raised by 0.12 of the width and 0.35 wide, the highlight reaches at most 0.295 from the
        // band's centre line, inside its half width of 0.5.
        using (var light = Brush.Stroke(Brush.Alpha(Brush.Shade(sand, 0.06f), 0.8f), w * 0.35f)) c.DrawOval(cx, cy - w * 0.12f, rx, ry, light);
        // A fixed seed repeats the same scatter. Five numbers are drawn per pebble, so adding,
        // removing or reordering a draw rearranges the pebbles.
        var rng = new Random(23);
        using var pebble = Brush.Solid(Brush.Alpha(Brush.Hex("#B89A6A"), 0.8f));
        for (int i = 0; i < 70; i++)
        {
            double a = rng.NextDouble() * Math.PI * 2;
            // Offsets stay within 0.35 of the width either side of the centre line. For a band 20
            // pixels wide that is 7 at most, and a pebble radius below 2.1 still keeps it on the
            // sand.
            float d = (float)(rng.NextDouble() - 0.5) * w * 0.7f;
            float x = cx + (float)Math.Cos(a) * (rx + d), y = cy + (float)Math.Sin(a) * (ry + d);
            c.DrawOval(x, y, 1.1f + (float)rng.NextDouble(), 0.8f + (float)rng.NextDouble() * 0.6f, pebble);
        }
    }
}
