using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>The three lights the menu shows the village in.</summary>
public enum MenuLight { Dusk = 0, Night = 1, Dawn = 2 }

/// <summary>
/// Where things stand in the menu's view of the village, in the painting's pixels (1280 by 720,
/// y down): the lake, the ring of houses around it with their windows and torches, the trees
/// and the gallows. The desktop paints the view from this; the menu's moving parts (window
/// glows, fireflies, glints) are placed from it too, so both agree.
/// </summary>
public static class MenuVillage
{
    public const int Width = 1280;
    public const int Height = 720;
    public static readonly Vector2 LakeCentre = new(640, 486);
    public const float LakeRx = 470, LakeRy = 122;
    public const float RingRx = 548, RingRy = 178;
    public const float Horizon = 318;

    /// <summary>A house: the middle of its base, its size (1 = nearest) and a seed for its details.</summary>
    public readonly record struct House(Vector2 Base, float Scale, int Seed);

    /// <summary>
    /// Houses round the ring, spread evenly across the picture rather than by angle (the ring's
    /// ends are steep): the far arc from left to right, then one on each near side. The near
    /// middle stays open for the menu.
    /// </summary>
    private static readonly (float x, bool far)[] Spots =
    {
        (-0.97f, false), (-0.9f, true), (-0.7f, true), (-0.48f, true), (-0.24f, true), (0f, true), (0.24f, true), (0.48f, true), (0.7f, true), (0.9f, true), (0.97f, false),
        (-0.72f, false), (0.72f, false),
    };

    public static readonly House[] Houses = Spots.Select((p, i) =>
    {
        float dx = p.x * RingRx;
        float dy = RingRy * MathF.Sqrt(Math.Max(0, 1 - p.x * p.x));
        var at = new Vector2(LakeCentre.X + dx, LakeCentre.Y + (p.far ? -dy : dy) - 8);
        return new House(at, DepthScale(at.Y), 101 + 37 * i);
    }).OrderBy(h => h.Base.Y).ToArray();

    /// <summary>Things far away (high in the picture) are drawn smaller.</summary>
    public static float DepthScale(float y) => Math.Clamp(0.42f + (y - Horizon) / 330f * 0.75f, 0.35f, 1.3f);

    /// <summary>A house's front is 86 by 56 units at scale 1; its window sits right of the door.</summary>
    public static Vector2 WindowOf(House h) => h.Base + new Vector2(17, -30) * h.Scale;
    public static Vector2 TorchOf(House h) => h.Base + new Vector2(-37, -40) * h.Scale;

    /// <summary>Whether a house's window is lit in that light (the painting and the glows agree).</summary>
    public static bool WindowLit(House h, MenuLight light) => light != MenuLight.Dawn || h.Seed % 3 == 0;
    public static bool TorchLit(MenuLight light) => light != MenuLight.Dawn;

    /// <summary>Round trees just behind the houses, between them, and on the near shores.</summary>
    public static readonly (Vector2 at, float scale, int seed)[] Trees =
        new[] { (-0.8f, true, 1.1f), (-0.59f, true, 1.06f), (-0.36f, true, 1.05f), (-0.12f, true, 1.04f), (0.12f, true, 1.04f), (0.36f, true, 1.05f), (0.59f, true, 1.06f), (0.8f, true, 1.1f), (-0.84f, false, 1.1f), (0.84f, false, 1.1f) }
        .Select((t, i) =>
        {
            float dx = t.Item1 * RingRx * t.Item3;
            float dy = RingRy * t.Item3 * MathF.Sqrt(Math.Max(0, 1 - t.Item1 * t.Item1));
            var at = new Vector2(LakeCentre.X + dx, LakeCentre.Y + (t.Item2 ? -dy : dy) - 12);
            return (at, DepthScale(at.Y) * (0.95f + 0.08f * (i % 3)), 500 + 13 * i);
        }).Concat(new[] { (new Vector2(60, 650), 1.35f, 611), (new Vector2(1222, 660), 1.4f, 617), (new Vector2(178, 700), 1.15f, 619) })
        .OrderBy(t => t.Item1.Y).ToArray();

    /// <summary>The gallows on the west shore.</summary>
    public static readonly Vector2 Gallows = new(250, 398);

    /// <summary>Fireflies drift about these points at night.</summary>
    public static readonly Vector2[] FireflyHomes =
    {
        new(150, 560), new(260, 600), new(1080, 585), new(1180, 560), new(330, 430), new(960, 420), new(720, 350), new(520, 360),
    };
}

/// <summary>The names of the menu's painted sprites.</summary>
public static class MenuSprites
{
    public static string View(MenuLight light) => "menu-" + light.ToString().ToLowerInvariant();
    public const string Glow = "menu-glow";
    public const string Star = "menu-star";
    public const string Cloud = "menu-cloud";
    public const string BirdUp = "menu-bird-up";
    public const string BirdDown = "menu-bird-down";
    public const string Glint = "menu-glint";
    /// <summary>The game's name as a painted wordmark, readable over every sky.</summary>
    public const string Logo = "menu-logo";

    private static int _registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        foreach (var light in Enum.GetValues<MenuLight>())
            SpriteCatalog.Register(new SpriteInfo(View(light), MenuVillage.Width, MenuVillage.Height));
        SpriteCatalog.Register(new SpriteInfo(Glow, 64, 64));
        SpriteCatalog.Register(new SpriteInfo(Star, 24, 24));
        SpriteCatalog.Register(new SpriteInfo(Cloud, 320, 110));
        SpriteCatalog.Register(new SpriteInfo(BirdUp, 40, 20));
        SpriteCatalog.Register(new SpriteInfo(BirdDown, 40, 20));
        SpriteCatalog.Register(new SpriteInfo(Glint, 56, 10));
        SpriteCatalog.Register(new SpriteInfo(Logo, 560, 200));
    }
}

public static partial class Templates
{
    /// <summary>The menu's background groups, cycled in this order: the village at dusk, at night and at dawn.</summary>
    public static readonly Template[] MenuBackgrounds =
    {
        Background(MenuLight.Dusk, 9f),
        Background(MenuLight.Night, 10f),
        Background(MenuLight.Dawn, 9f),
    };

    private static Template Background(MenuLight light, float duration) => new(light.ToString(), () =>
    {
        MenuSprites.Register();
        var root = new Node(light.ToString());
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent(new AlphaGroup { spawnType = SpawnType.Canvas, duration = duration });

        // The painting keeps its shape and covers the screen; everything moving sits on it.
        var view = new Node("View");
        view.AddComponent<RectTransform>();
        view.AddComponent(new CoverFitter { aspect = MenuVillage.Width / (float)MenuVillage.Height });
        root.AddChild(view);
        Picture(view, "Painting", MenuSprites.View(light), Vector2.Zero, new Vector2(MenuVillage.Width, MenuVillage.Height), Color.White);

        var rng = new Random(71 + (int)light);
        var ambience = view.AddComponent(new MenuAmbience());
        var warm = Color.FromHex("#FFC46B");

        if (light == MenuLight.Night)
        {
            for (int i = 0; i < 34; i++)
            {
                var at = new Vector2((float)rng.NextDouble() * MenuVillage.Width, 12 + (float)Math.Pow(rng.NextDouble(), 1.4) * (MenuVillage.Horizon - 70));
                float size = 8 + (float)rng.NextDouble() * 12;
                var star = Picture(view, "Star" + i, MenuSprites.Star, at - new Vector2(size / 2), new Vector2(size), Color.White.WithAlpha(0.75f), flicker: true);
                ambience.Twinkle(star, 0.35f + (float)rng.NextDouble() * 0.9f, (float)rng.NextDouble() * 6, 0.25f);
            }
            for (int i = 0; i < MenuVillage.FireflyHomes.Length * 2; i++)
            {
                var home = MenuVillage.FireflyHomes[i % MenuVillage.FireflyHomes.Length] + new Vector2((float)rng.NextDouble() * 60 - 30, (float)rng.NextDouble() * 30 - 15);
                var fly = Picture(view, "Firefly" + i, MenuSprites.Glow, home - new Vector2(9), new Vector2(18), Color.FromHex("#E8FF9A").WithAlpha(0.9f), flicker: true);
                ambience.Wander(fly, home, 26, 0.12f + (float)rng.NextDouble() * 0.1f, (float)rng.NextDouble() * 10);
                ambience.Twinkle(fly, 0.6f + (float)rng.NextDouble() * 0.8f, (float)rng.NextDouble() * 6, 0.05f);
            }
        }
        else
        {
            var tint = light == MenuLight.Dusk ? Color.FromHex("#F6B38A") : Color.FromHex("#FFE3C4");
            for (int i = 0; i < 4; i++)
            {
                float w = 240 + (float)rng.NextDouble() * 160;
                var at = new Vector2((float)rng.NextDouble() * MenuVillage.Width, 40 + (float)rng.NextDouble() * 150);
                var cloud = Picture(view, "Cloud" + i, MenuSprites.Cloud, at, new Vector2(w, w * 0.34f), tint.WithAlpha(0.5f + 0.3f * (float)rng.NextDouble()));
                ambience.Drift(cloud, 5 + (float)rng.NextDouble() * 6);
            }
            for (int i = 0; i < 3; i++)
            {
                var bird = Picture(view, "Bird" + i, MenuSprites.BirdUp, new Vector2(-80 - i * 160, 120 + i * 38), new Vector2(30 - 4 * i, 15 - 2 * i), Color.FromHex("#2B2235").WithAlpha(0.85f));
                ambience.Fly(bird, MenuSprites.BirdUp, MenuSprites.BirdDown, 46 + 9 * i, 3.5f + i * 0.7f, i * 5.5f);
            }
            for (int i = 0; i < 9; i++)
            {
                double a = rng.NextDouble() * Math.PI * 2;
                float r = (float)Math.Sqrt(rng.NextDouble()) * 0.8f;
                var at = MenuVillage.LakeCentre + new Vector2(MenuVillage.LakeRx * r * (float)Math.Cos(a), MenuVillage.LakeRy * r * 0.8f * (float)Math.Sin(a) - 30);
                var glint = Picture(view, "Glint" + i, MenuSprites.Glint, at, new Vector2(40, 6), Color.White.WithAlpha(0.6f), flicker: true);
                ambience.Twinkle(glint, 0.5f + (float)rng.NextDouble(), (float)rng.NextDouble() * 6, 0f);
            }
        }

        // Lit windows and torches breathe a little; at dawn only the early risers' windows are lit.
        foreach (var house in MenuVillage.Houses)
        {
            if (!MenuVillage.WindowLit(house, light)) continue;
            float g = 70 * house.Scale;
            var glow = Picture(view, "WindowGlow", MenuSprites.Glow, MenuVillage.WindowOf(house) - new Vector2(g / 2), new Vector2(g), warm.WithAlpha(light == MenuLight.Night ? 0.55f : 0.35f), flicker: true);
            ambience.Twinkle(glow, 1.3f + (house.Seed % 7) * 0.2f, house.Seed % 5, 0.7f);
            if (!MenuVillage.TorchLit(light)) continue;
            float t = 60 * house.Scale;
            var torch = Picture(view, "TorchGlow", MenuSprites.Glow, MenuVillage.TorchOf(house) - new Vector2(t / 2), new Vector2(t), Color.FromHex("#FF9E4A").WithAlpha(0.6f), flicker: true);
            ambience.Twinkle(torch, 5f + (house.Seed % 5), house.Seed % 3, 0.55f);
        }
        return root;
    });

    /// <summary>An image placed in the painting's pixels (top-left and size).</summary>
    private static Node Picture(Node view, string name, string sprite, Vector2 topLeft, Vector2 size, Color color, bool flicker = false)
    {
        var node = new Node(name);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(topLeft.X / MenuVillage.Width, topLeft.Y / MenuVillage.Height);
        rt.AnchorMax = new Vector2((topLeft.X + size.X) / MenuVillage.Width, (topLeft.Y + size.Y) / MenuVillage.Height);
        rt.SizeDelta = Vector2.Zero;
        node.AddComponent(new Image { Sprite = sprite, Color = color, RaycastTarget = false });
        if (flicker) node.AddComponent<FlickerAlphaContent>();
        else node.AddComponent<ImageAlphaContent>();
        view.AddChild(node);
        return node;
    }
}
