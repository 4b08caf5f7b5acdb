/*
 * Paints the menu's full-screen village views and the small sprites that go over them, all through
 * callbacks that RegisterAll hands to SpritePainters. A view takes its colours from LookOf and is
 * built in layers on MenuVillage's grid: sky, hills, ground, lake, then the standing things sorted
 * by depth, and last reeds, mist and vignette. Each layer covers the lower edge of the one before,
 * so the order of calls matters. Random details use fixed seeds, which makes a repaint give the
 * same picture. The small sprites are sized from the sprite itself instead of that grid.
 */
using SkiaSharp;
using Tarn.Client.Content;
using Tarn.Desktop.Art.Village;
using Tarn.Engine;
using static Tarn.Desktop.Art.Village.Brush;

namespace Tarn.Desktop.Art;

/// <summary>
/// The menu's backgrounds: the village on its lake seen from a hill, at dusk, at night and at
/// dawn, and the small sprites the menu moves over them (glows, stars, clouds, birds, glints).
/// Layout comes from <see cref="MenuVillage"/>.
/// </summary>
internal static class MenuPainters
{
    /// <summary>Raise when the look of the views changes, so cached atlases repaint.</summary>
    public const int Version = 1;

    /// <summary>The colours of one time of day.</summary>
    private sealed record Look(
        SKColor SkyTop, SKColor SkyMid, SKColor SkyLow,
        SKColor HillFar, SKColor HillNear, SKColor Meadow, SKColor MeadowNear,
        SKColor WaterFar, SKColor WaterNear, Light Light,
        SKPoint Sun, float SunRadius, SKColor SunColor, bool Moon, int Stars, float Mist, SKColor Haze);

    /// <summary>
    /// Dusk and night are matched by name and any other value gets the dawn colours. Sun positions
    /// and radii are in MenuVillage units, so they are only right inside PaintView's scale. A star
    /// count of zero, as at dawn, skips the star loop.
    /// </summary>
    private static Look LookOf(MenuLight light) => light switch
    {
        MenuLight.Dusk => new Look(
            Hex("#2E2A57"), Hex("#8A4F78"), Hex("#F29A62"),
            Hex("#6A4D72"), Hex("#4F4866"), Hex("#5E7A4E"), Hex("#3F5A3A"),
            Hex("#C98479"), Hex("#2F4E6B"), new Light(Hex("#6B4A7A"), 0.32f, 0.88f),
            new SKPoint(1010, 262), 44, Hex("#FFB36B"), false, 20, 0.12f, Hex("#F6B38A")),
        MenuLight.Night => new Look(
            Hex("#0B1026"), Hex("#18224A"), Hex("#2B3A66"),
            Hex("#222B4A"), Hex("#1A2340"), Hex("#24374A"), Hex("#18283A"),
            Hex("#2E4470"), Hex("#0F1A30"), new Light(Hex("#1B2340"), 0.58f, 0.72f),
            new SKPoint(1030, 112), 30, Hex("#EEF2F7"), true, 170, 0.06f, Hex("#7E8FC0")),
        _ => new Look(
            Hex("#3D5A8A"), Hex("#C98A8A"), Hex("#FBD39A"),
            Hex("#8C8CA8"), Hex("#6F7F86"), Hex("#78A05E"), Hex("#557F45"),
            Hex("#F0C8A0"), Hex("#467294"), new Light(Hex("#F3C9A8"), 0.16f, 0.98f),
            new SKPoint(250, 270), 38, Hex("#FFE2A0"), false, 0, 0.32f, Hex("#FFF1DD")),
    };

    public static void RegisterAll(SpritePainters painters)
    {
        // Walks the enum, so a new MenuLight value is registered without a change here, but it
        // takes LookOf's dawn colours until it has an arm of its own.
        foreach (var light in Enum.GetValues<MenuLight>())
        {
            var l = light;
            painters.Register(MenuSprites.View(light), (c, s) => PaintView(c, s, l), Version);
        }
        painters.Register(MenuSprites.Glow, (c, s) => Brush.Glow(c, s.Width / 2f, s.Height / 2f, s.Width / 2f, SKColors.White), Version);
        painters.Register(MenuSprites.Star, PaintStar, Version);
        painters.Register(MenuSprites.Cloud, PaintCloud, Version);
        painters.Register(MenuSprites.BirdUp, (c, s) => PaintBird(c, s, up: true), Version);
        painters.Register(MenuSprites.BirdDown, (c, s) => PaintBird(c, s, up: false), Version);
        painters.Register(MenuSprites.Logo, PaintLogo, Version);
        painters.Register(MenuSprites.Glint, (c, s) => Soft(c, s.Width / 2f, s.Height / 2f, s.Width * 0.42f, s.Height * 0.25f, SKColors.White, s.Height * 0.15f), Version);
    }

    // ---- the view ------------------------------------------------------------------------

    private static void PaintView(SKCanvas c, SpriteInfo s, MenuLight light)
    {
        // From here to Restore all coordinates are in MenuVillage units, whatever the sprite's
        // size. The cast to float keeps the ratio from being cut to a whole number.
        c.Save();
        c.Scale(s.Width / (float)MenuVillage.Width, s.Height / (float)MenuVillage.Height);
        var look = LookOf(light);
        var L = look.Light;
        Sky(c, look, light);
        Hills(c, look);
        Ground(c, look);
        Lake(c, look, light);

        // Everything that stands, back to front.
        var things = new List<(float y, Action draw)>();
        // Houses, trees and the gallows are collected as delayed draws keyed by the y of their
        // foot, because their overlap depends on depth and not on which list they come from.
        foreach (var h in MenuVillage.Houses)
        {
            var house = h;
            things.Add((h.Base.Y, () => Scenery.House(c, house.Base.X, house.Base.Y, house.Scale, house.Seed, L, MenuVillage.WindowLit(house, light), MenuVillage.TorchLit(light))));
        }
        foreach (var (at, scale, seed) in MenuVillage.Trees)
            things.Add((at.Y, () => Scenery.Tree(c, at.X, at.Y, scale, seed, L)));
        var g = MenuVillage.Gallows;
        things.Add((g.Y, () => Scenery.Gallows(c, g.X, g.Y, MenuVillage.DepthScale(g.Y), L)));
        // A smaller y is further away and is drawn first. OrderBy is stable, so at equal y a house
        // comes before a tree and a tree before the gallows.
        foreach (var (_, draw) in things.OrderBy(t => t.y)) draw();

        // Foreground reeds frame the corners; mist lies over the water at dawn.
        Scenery.Reeds(c, 40, 724, 1.5f, 7, L);
        Scenery.Reeds(c, 230, 730, 1.1f, 9, L);
        Scenery.Reeds(c, 1230, 726, 1.6f, 11, L);
        Scenery.Reeds(c, 1050, 732, 1.0f, 13, L);
        // All three looks have some mist, from 0.06 at night to 0.32 at dawn, so each gets these
        // bands, just much fainter outside dawn. The two bands by the horizon are thinned to 0.9
        // and 0.8 of that strength.
        if (look.Mist > 0)
        {
            Soft(c, 640, MenuVillage.LakeCentre.Y - 40, 700, 38, Alpha(look.Haze, look.Mist), 30);
            Soft(c, 420, MenuVillage.Horizon + 6, 520, 26, Alpha(look.Haze, look.Mist * 0.9f), 24);
            Soft(c, 980, MenuVillage.Horizon + 14, 480, 22, Alpha(look.Haze, look.Mist * 0.8f), 22);
        }
        // Comes last so that it darkens the whole scene, and before Restore because it covers the
        // picture in MenuVillage units.
        Vignette(c, light == MenuLight.Night ? 0.45f : 0.28f);
        c.Restore();
    }

    private static void Sky(SKCanvas c, Look look, MenuLight light)
    {
        // The sky runs 30 units below the horizon, so the hills and meadow overlap it and leave no
        // gap.
        float h = MenuVillage.Horizon + 30;
        using (var sky = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                new[] { look.SkyTop, look.SkyMid, look.SkyLow }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp),
        })
            c.DrawRect(0, 0, MenuVillage.Width, h, sky);

        // One generator feeds both the stars and the cloud streaks further down. Each star takes
        // four numbers, so changing the star count, or what a star draws, also moves the streaks.
        var rng = new Random(3 + (int)light);
        for (int i = 0; i < look.Stars; i++)
        {
            float x = (float)rng.NextDouble() * MenuVillage.Width;
            // The power above 1 pulls stars towards the top: a draw of 0.5 becomes about 0.41 of
            // the range. None lies lower than 30 units above the horizon.
            float y = (float)Math.Pow(rng.NextDouble(), 1.3) * (MenuVillage.Horizon - 30);
            // Cubing keeps most stars small: radii run from 0.5 to 2.1, but a draw of 0.5 gives
            // only 0.7.
            float r = 0.5f + (float)Math.Pow(rng.NextDouble(), 3) * 1.6f;
            // The random part fades with height, so a star at the very top can reach 0.95 while
            // one near the horizon stays close to 0.35.
            using var p = Solid(Alpha(SKColors.White, 0.35f + 0.6f * (float)rng.NextDouble() * (1 - y / MenuVillage.Horizon)));
            c.DrawCircle(x, y, r, p);
        }

        // Sun or moon with its halo.
        Glow(c, look.Sun.X, look.Sun.Y, look.SunRadius * (look.Moon ? 5 : 8), look.SunColor, look.Moon ? 0.35f : 0.6f);
        if (look.Moon)
        {
            using var moon = new SKPath();
            moon.AddCircle(look.Sun.X, look.Sun.Y, look.SunRadius);
            using (var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(look.Sun.X - look.SunRadius, look.Sun.Y - look.SunRadius),
                    new SKPoint(look.Sun.X + look.SunRadius, look.Sun.Y + look.SunRadius), new[] { SKColors.White, Hex("#C9D3E3") }, null, SKShaderTileMode.Clamp),
            })
                c.DrawPath(moon, p);
            // The craters sit at fixed offsets that suit the night radius of 30; they don't follow
            // SunRadius, so a much smaller moon would need them moved.
            using var crater = Solid(Alpha(Hex("#AEB9CC"), 0.55f));
            c.DrawCircle(look.Sun.X - 8, look.Sun.Y - 4, 6, crater);
            c.DrawCircle(look.Sun.X + 9, look.Sun.Y + 9, 4, crater);
            c.DrawCircle(look.Sun.X + 4, look.Sun.Y - 12, 3, crater);
        }
        else
        {
            using var sun = Solid(look.SunColor);
            c.DrawCircle(look.Sun.X, look.Sun.Y, look.SunRadius, sun);
        }

        // Long soft streaks of cloud low in the sky.
        for (int i = 0; i < 5; i++)
        {
            // The five streaks lie between y 170 and 286 and are drawn after the sun or moon, so
            // they can pass in front of it.
            float y = 170 + i * 26 + (float)rng.NextDouble() * 12;
            float x = (float)rng.NextDouble() * MenuVillage.Width;
            var tone = light == MenuLight.Night ? Alpha(Hex("#3A4775"), 0.5f) : Alpha(Shade(look.Haze, 0.04f), 0.35f);
            Soft(c, x, y, 160 + (float)rng.NextDouble() * 140, 7, tone, 6);
        }
    }

    private static void Hills(SKCanvas c, Look look)
    {
        float y0 = MenuVillage.Horizon;
        // A rolling ridge line: a slow swell and a quicker one.
        static float Ridge(float x, float top, float big, float bigFreq, float phase, float small, float smallFreq) =>
            top - big * MathF.Sin(x * bigFreq + phase) - small * MathF.Sin(x * smallFreq);
        // Fills from the ridge down to bottom. Both waves are subtracted because y grows
        // downwards, so the highest possible crest is top - big - small: for the far hills, 52 +
        // 26 + 12 = 90 above the horizon.
        void Hill(float top, float big, float bigFreq, float phase, float small, float smallFreq, float bottom, SKColor color)
        {
            using var hill = new SKPath();
            hill.MoveTo(0, bottom);
            // The ridge is sampled every 40 units and then drops to the lower right corner. The
            // picture's width has to be a multiple of 40 for the last sample to fall on the right
            // edge.
            for (int x = 0; x <= MenuVillage.Width; x += 40) hill.LineTo(x, Ridge(x, top, big, bigFreq, phase, small, smallFreq));
            hill.LineTo(MenuVillage.Width, bottom);
            hill.Close();
            using var p = Solid(color);
            c.DrawPath(hill, p);
        }
        // Far hills, soft and cool; a dark wood along the near ridge; the near hills.
        Hill(y0 - 52, 26, 0.006f, 1.2f, 12, 0.017f, y0 + 10, look.HillFar);
        var rng = new Random(41);
        var pine = Shade(look.HillNear, -0.05f);
        // The pines use the near ridge's frequencies and phase, so the wood rises and falls with
        // it. They are drawn between the two hills, and the near hill then covers whatever reaches
        // below its crest. Steps of 9 to 18 units keep the spacing uneven.
        for (int x = 6; x < MenuVillage.Width; x += 9 + rng.Next(10))
            Scenery.Pine(c, x, Ridge(x, y0 - 30, 16, 0.009f, 0.4f, 6, 0.031f) + 10, 20 + (float)rng.NextDouble() * 16, pine);
        Hill(y0 - 18, 12, 0.009f, 0.4f, 5, 0.031f, y0 + 12, look.HillNear);
    }

    private static void Ground(SKCanvas c, Look look)
    {
        var L = look.Light;
        // Starts 6 above the horizon to cover the feet of the hills, which end 10 and 12 below it.
        // The last size given to DrawRect is a height, not a bottom edge, so the meadow runs on to
        // the foot of the picture.
        using (var meadow = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, MenuVillage.Horizon), new SKPoint(0, MenuVillage.Height),
                new[] { look.Meadow, look.MeadowNear }, null, SKShaderTileMode.Clamp),
        })
            c.DrawRect(0, MenuVillage.Horizon - 6, MenuVillage.Width, MenuVillage.Height, meadow);

        // The path round the lake, under the houses.
        var lc = MenuVillage.LakeCentre;
        var path = L.Of(Hex("#D9BE86"));
        // With the even-odd rule the area inside both ovals counts twice and stays empty, which
        // leaves a ring. The default winding rule would fill the middle as well.
        using (var ring = new SKPath { FillType = SKPathFillType.EvenOdd })
        {
            // Outer and inner ovals are 38 units apart at the sides but only 26 at top and bottom,
            // which flattens the path in keeping with the view from a hill.
            ring.AddOval(new SKRect(lc.X - MenuVillage.RingRx - 26, lc.Y - MenuVillage.RingRy - 22, lc.X + MenuVillage.RingRx + 26, lc.Y + MenuVillage.RingRy + 18));
            ring.AddOval(new SKRect(lc.X - MenuVillage.RingRx + 12, lc.Y - MenuVillage.RingRy + 4, lc.X + MenuVillage.RingRx - 12, lc.Y + MenuVillage.RingRy - 8));
            using var p = Solid(path);
            c.DrawPath(ring, p);
        }
        // A track up to the viewer, between the near houses.
        using (var track = new SKPath())
        {
            // Begins 10 below the ring's lower radius, inside the band that runs from 8 above it
            // to 18 below, so the two join without a seam. It widens from 80 units there to 240 at
            // the viewer's end.
            track.MoveTo(600, lc.Y + MenuVillage.RingRy + 10);
            track.CubicTo(590, 640, 560, 690, 520, 730);
            track.LineTo(760, 730);
            track.CubicTo(720, 690, 690, 640, 680, lc.Y + MenuVillage.RingRy + 10);
            track.Close();
            using var p = Solid(path);
            c.DrawPath(track, p);
        }
        // Tufts of grass scattered over the meadow.
        var rng = new Random(17);
        // The seed doesn't depend on the light, so the tufts stand in the same places in each
        // view. They also fall on the path and where the lake goes; the lake is painted over them
        // later.
        using var tuft = Stroke(Alpha(Shade(look.Meadow, 0.08f), 0.7f), 1.4f);
        for (int i = 0; i < 160; i++)
        {
            float x = (float)rng.NextDouble() * MenuVillage.Width, y = MenuVillage.Horizon + (float)rng.NextDouble() * (MenuVillage.Height - MenuVillage.Horizon);
            float h = 3 + 5 * MenuVillage.DepthScale(y);
            c.DrawLine(x, y, x - 2, y - h, tuft);
            c.DrawLine(x + 2, y, x + 3, y - h * 0.8f, tuft);
        }
    }

    private static void Lake(SKCanvas c, Look look, MenuLight light)
    {
        var lc = MenuVillage.LakeCentre;
        float rx = MenuVillage.LakeRx, ry = MenuVillage.LakeRy;
        var L = look.Light;
        // The shore: a band of sand, then the water.
        using (var shore = new SKPath())
        {
            shore.AddOval(new SKRect(lc.X - rx - 22, lc.Y - ry - 14, lc.X + rx + 22, lc.Y + ry + 16));
            Shape(c, shore, L.Of(Hex("#E3C98F")), 0, 0.05f);
        }
        var water = new SKRect(lc.X - rx, lc.Y - ry, lc.X + rx, lc.Y + ry);
        using var lake = new SKPath();
        lake.AddOval(water);
        using (var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, water.Top), new SKPoint(0, water.Bottom),
                new[] { look.WaterFar, Mix(look.WaterFar, look.WaterNear, 0.6f), look.WaterNear }, new[] { 0f, 0.35f, 1f }, SKShaderTileMode.Clamp),
        })
            c.DrawPath(lake, p);

        // The soft reflections and the ripples reach past the water's edge, so they are clipped to
        // the lake. Saving first lets the Restore below lift this clip while keeping the view's
        // scale.
        c.Save();
        c.ClipPath(lake, antialias: true);
        // The far shore and its houses mirrored, soft and dark.
        foreach (var h in MenuVillage.Houses)
        {
            // Only houses standing more than 40 units above the lake's centre line are mirrored,
            // which leaves out those at the sides and on the near shore.
            if (h.Base.Y > lc.Y - 40) continue;
            float top = ShoreY(h.Base.X, far: true);
            var dark = Alpha(L.Of(Hex("#1E2A3A")), 0.22f);
            Soft(c, h.Base.X + 6, top + 16 * h.Scale, 44 * h.Scale, 18 * h.Scale, dark, 5);
            // A lit window adds a streak four times as tall as it is wide, in the window's column,
            // over the dark smudge of its house.
            if (MenuVillage.WindowLit(h, light))
            {
                var w = MenuVillage.WindowOf(h);
                Soft(c, w.X, top + 8 + 20 * h.Scale, 5 * h.Scale, 20 * h.Scale, Alpha(Scenery.Lamp, 0.45f), 3);
            }
        }
        // The sun's or moon's path on the water.
        float sx = look.Sun.X;
        // The streaks start under the sun or moon and go down the water, growing narrower and
        // fainter: the sun's half-width goes from 80 to about 23 and the opacity from 0.5 to 0.11.
        // Alternate shifts of 6 left and right break up the column. More than 17 streaks would
        // take the opacity below zero.
        for (int i = 0; i < 14; i++)
        {
            float y = water.Top + 8 + i * 15;
            float w = (1 - i / 16f) * (look.Moon ? 40 : 70) + 10;
            Soft(c, sx + (i % 2 == 0 ? -6 : 6), y, w, 2.4f, Alpha(look.SunColor, 0.5f - i * 0.03f), 2);
        }
        // Ripples.
        var rng = new Random(29);
        using (var ripple = Stroke(Alpha(Shade(look.WaterFar, 0.12f), 0.45f), 1.6f))
            for (int i = 0; i < 42; i++)
            {
                float y = water.Top + 12 + (float)rng.NextDouble() * (water.Height - 20);
                float x = water.Left + (float)rng.NextDouble() * water.Width;
                // This is half the ripple's length, as the line runs both ways from x. It grows
                // from 14 at the far shore towards 50 at the near one, which gives the water
                // depth.
                float len = 14 + 36 * (y - water.Top) / water.Height;
                c.DrawLine(x - len, y, x + len, y, ripple);
            }
        c.Restore();

        // Lily pads by the shore and a rowing boat left of the middle.
        var pad = L.Of(Hex("#4F8A4A"));
        // The pads, like the boat after them, are placed at fixed points of the picture and not
        // from LakeCentre, so moving the lake means moving them too. They are drawn after the clip
        // is lifted, so the shoreline doesn't cut them.
        foreach (var (x, y, r) in new[] { (240f, 505f, 9f), (258f, 515f, 6f), (1010f, 470f, 8f), (1030f, 480f, 6f), (320f, 560f, 10f) })
        {
            using var leaf = new SKPath();
            leaf.AddOval(new SKRect(x - r, y - r * 0.45f, x + r, y + r * 0.45f));
            Shape(c, leaf, pad, 1.2f);
        }
        Boat(c, 392, 532, L);
    }

    /// <summary>Where the far (or near) shore of the lake crosses a column of the picture.</summary>
    private static float ShoreY(float x, bool far)
    {
        var lc = MenuVillage.LakeCentre;
        // Clamping keeps the square root's argument from going negative. A column beyond the
        // lake's side gives the centre line's y. Inside, a column 0.6 of the way out gives 0.8 of
        // the lake's vertical radius.
        float dx = Math.Clamp((x - lc.X) / MenuVillage.LakeRx, -1, 1);
        float dy = MenuVillage.LakeRy * MathF.Sqrt(1 - dx * dx);
        return far ? lc.Y - dy : lc.Y + dy;
    }

    private static void Boat(SKCanvas c, float x, float y, Light L)
    {
        Soft(c, x + 2, y + 6, 46, 6, Alpha(SKColors.Black, 0.2f), 4);
        // The hull is a crescent between two curves. A quadratic curve goes only halfway to its
        // control point, so in the middle the hull runs from y - 3 to y + 5 and not from y + 4 to
        // y + 16.
        using var hull = new SKPath();
        hull.MoveTo(x - 44, y - 6);
        hull.QuadTo(x, y + 16, x + 44, y - 6);
        hull.LineTo(x + 36, y - 10);
        hull.QuadTo(x, y + 4, x - 36, y - 10);
        hull.Close();
        Shape(c, hull, L.Of(Scenery.Wood), 2);
        Line(c, L.Of(Scenery.DarkWood), 2.4f, x - 22, y - 4, x + 30, y - 14);
    }

    private static void Vignette(SKCanvas c, float strength)
    {
        // The two clear stops leave the middle untouched out to 0.6 of the radius, or 0.45 of the
        // picture's width. The side edges, half a width out, get about a sixth of the full
        // strength, and the darkening grows towards the corners.
        using var p = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(MenuVillage.Width / 2f, MenuVillage.Height * 0.45f), MenuVillage.Width * 0.75f,
                new[] { SKColors.Transparent, SKColors.Transparent, Alpha(SKColors.Black, strength) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, MenuVillage.Width, MenuVillage.Height, p);
    }

    // ---- the moving sprites -------------------------------------------------------------

    /// <summary>
    /// "Tarn" in warm gold with a dark outline and a soft shadow, over a ripple of the lake:
    /// readable on the pale dawn sky as on the night.
    /// </summary>
    private static void PaintLogo(SKCanvas c, SpriteInfo s)
    {
        float w = s.Width, h = s.Height;
        var face = SKTypeface.FromFamilyName("Noto Serif", SKFontStyle.Bold);
        // Asking for a missing family can return a substitute instead of null, so the name is
        // compared as well. The second choice is not compared, so it may itself be a substitute.
        if (face == null || face.FamilyName != "Noto Serif") face = SKTypeface.FromFamilyName("DejaVu Serif", SKFontStyle.Bold) ?? SKTypeface.Default;
        // If the fallback ends at a sans face, its strokes are thickened artificially to carry the
        // outline and gradient.
        using var font = new SKFont(face, h * 0.62f) { Edging = SKFontEdging.Antialias, Embolden = face.FamilyName.Contains("Sans", StringComparison.Ordinal) };
        const string name = "Tarn";
        float width = font.MeasureText(name);
        float x = (w - width) / 2, baseline = h * 0.66f;
        // The word becomes a path so that shadow, outline, fill and shine all follow exactly the
        // same shape.
        using var path = font.GetTextPath(name, new SKPoint(x, baseline));
        using (var shadow = new SKPaint { Color = Alpha(SKColors.Black, 0.45f), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, h * 0.04f) })
        {
            c.Save();
            c.Translate(h * 0.015f, h * 0.035f);
            c.DrawPath(path, shadow);
            c.Restore();
        }
        // Centred on the letters' edge and then half covered by the fill, so only about 0.0225 of
        // the height shows outside them.
        using (var outline = Stroke(Hex("#2E2118"), h * 0.045f)) c.DrawPath(path, outline);
        // The gradient spans the letters' own height instead of the sprite's, so all three golds
        // appear in the word.
        var bounds = path.Bounds;
        using (var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, bounds.Top), new SKPoint(0, bounds.Bottom),
                new[] { Hex("#FFF0C4"), Hex("#F2C46D"), Hex("#D08A3A") }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp),
        })
            c.DrawPath(path, fill);
        // A thin light edge along the top of the letters.
        using (var shine = Stroke(Alpha(SKColors.White, 0.35f), h * 0.01f))
        {
            // The clip keeps the light edge to the top 35 per cent of the letters; it is undone
            // before the ripples, which lie below that area.
            c.Save();
            c.ClipRect(new SKRect(0, bounds.Top, w, bounds.Top + bounds.Height * 0.35f));
            c.DrawPath(path, shine);
            c.Restore();
        }
        // The lake beneath: two ripples.
        for (int i = 0; i < 2; i++)
        {
            // The first ripple lies at 0.78 of the height and is 0.9 of the word wide; the second
            // lies at 0.86 and is 0.65 wide.
            float y = baseline + h * (0.12f + i * 0.08f), span = width * (0.9f - i * 0.25f);
            using var ripple = new SKPath();
            ripple.MoveTo(w / 2 - span / 2, y);
            // Eight equal arcs bend up and down in turn, starting upwards. The control points are
            // 3 units off the line, so the wave itself swings 1.5. That amount is fixed and
            // doesn't grow with the sprite.
            for (int k = 1; k <= 8; k++)
                ripple.QuadTo(w / 2 - span / 2 + span * (k - 0.5f) / 8, y + (k % 2 == 0 ? 3 : -3), w / 2 - span / 2 + span * k / 8, y);
            // The wider dark stroke goes first and shows as a rim on both sides of the light one,
            // as the outline does on the letters.
            using var outer = Stroke(Alpha(Hex("#2E2118"), 0.6f), h * 0.03f);
            c.DrawPath(ripple, outer);
            using var inner = Stroke(Hex(i == 0 ? "#9FD0E8" : "#6FB7D9"), h * 0.014f);
            c.DrawPath(ripple, inner);
        }
    }

    private static void PaintStar(SKCanvas c, SpriteInfo s)
    {
        float cx = s.Width / 2f, cy = s.Height / 2f, r = s.Width / 2f;
        Brush.Glow(c, cx, cy, r, SKColors.White, 0.6f);
        // Using the centre as the control point of all four curves draws the sides inwards:
        // halfway between two points the edge is only a quarter of r from the centre on each axis.
        // The radius comes from the width, so the sprite should be square.
        using var path = new SKPath();
        path.MoveTo(cx, cy - r);
        path.QuadTo(cx, cy, cx + r, cy);
        path.QuadTo(cx, cy, cx, cy + r);
        path.QuadTo(cx, cy, cx - r, cy);
        path.QuadTo(cx, cy, cx, cy - r);
        using var p = Solid(SKColors.White);
        c.DrawPath(path, p);
    }

    private static void PaintCloud(SKCanvas c, SpriteInfo s)
    {
        float w = s.Width, h = s.Height;
        var white = Alpha(SKColors.White, 0.9f);
        (float x, float y, float rx, float ry)[] puffs =
        {
            (0.25f, 0.62f, 0.2f, 0.3f), (0.45f, 0.45f, 0.22f, 0.38f), (0.66f, 0.55f, 0.2f, 0.32f), (0.82f, 0.68f, 0.14f, 0.22f), (0.5f, 0.72f, 0.4f, 0.2f),
        };
        // The sizes are fractions of the sprite. The puffs stay between 0.05 and 0.96 across and
        // 0.07 and 0.92 down, which leaves a margin for the blur, and the last, broad one ties the
        // others together along the base.
        foreach (var (x, y, rx, ry) in puffs) Soft(c, x * w, y * h, rx * w, ry * h, white, h * 0.08f);
    }

    private static void PaintBird(SKCanvas c, SpriteInfo s, bool up)
    {
        float w = s.Width, h = s.Height;
        using var path = new SKPath();
        // Only the wing tips and the bend of the wings differ between the two poses. The body
        // stays between 0.6 and 0.85 of the height at mid-width, so it keeps still when the
        // sprites alternate.
        float tip = up ? h * 0.1f : h * 0.85f;
        path.MoveTo(w * 0.02f, tip);
        path.QuadTo(w * 0.28f, up ? h * 0.2f : h * 0.55f, w * 0.5f, h * 0.6f);
        path.QuadTo(w * 0.72f, up ? h * 0.2f : h * 0.55f, w * 0.98f, tip);
        path.QuadTo(w * 0.72f, up ? h * 0.45f : h * 0.7f, w * 0.5f, h * 0.85f);
        path.QuadTo(w * 0.28f, up ? h * 0.45f : h * 0.7f, w * 0.02f, tip);
        path.Close();
        using var p = Solid(SKColors.White);
        c.DrawPath(path, p);
    }
}
