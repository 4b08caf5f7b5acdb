using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>
/// The sprites of the village, by name. These names are stable: painters are registered for
/// them by name, and a later painter registered for the same name replaces the earlier one.
///
/// Sizes are in pixels at <see cref="PixelsPerUnit"/> pixels per world unit; pivots are given
/// from the bottom-left (0..1). A house stands on its front wall's base line (the node's
/// position), a villager on its feet.
///
/// Houses: "village-house-0" … "village-house-3" (the same family, variation by seat: roof colour,
/// flower box, fence), "village-house-shadow", "village-door-closed", "village-door-ajar",
/// "village-door-open", "village-window" (lit window glass, tinted by the day and night glow),
/// "village-window-broken", "village-torch", "village-flame", "village-indicator" (the roundel in
/// the owner's lobby colour), "village-sign-own" (star over the local player's name),
/// "village-sign-president" (crown), "village-name-plate" (the dark pill behind a name).
/// House marks: "village-heal", "village-kill", "village-trap", "village-trap-sprung",
/// "village-blood", "village-bomb", "village-explosion", "village-scorch", "village-lightning",
/// "village-paint", "village-candle", "village-ghost", "village-inspect".
/// Villagers: "villager-shadow", "villager-body" (white, tinted in the lobby colour),
/// "villager-belly", "villager-face", "villager-face-blink", "villager-face-dead", "villager-foot",
/// props "villager-knife", "villager-broom", "villager-lantern", "villager-book", "villager-bomb",
/// "villager-mask", "villager-trap", "villager-paint-bucket", "villager-candle", "villager-speech".
/// Scenery: "village-lake", "village-island", "village-bridge", "village-tree", "village-tree-2",
/// "village-bush", "village-rock", "village-flowers", "village-grass", "village-gallows",
/// "village-footprint" (one step of the Tracker's trail).
/// </summary>
public static class VillageSprites
{
    /// <summary>Pixels per world unit of the village's pictures.</summary>
    public const float PixelsPerUnit = 128f;
    /// <summary>The pictures are designed at this many pixels per unit; sizes below are given at it.</summary>
    public const float DesignPixelsPerUnit = 128f;
    /// <summary>Painted pixels per designed pixel.</summary>
    public const float Scale = PixelsPerUnit / DesignPixelsPerUnit;

    public const int HouseVariants = 4;
    public static string House(int seat) => "village-house-" + ((seat % HouseVariants + HouseVariants) % HouseVariants);

    public const string HouseShadow = "village-house-shadow";
    public const string DoorClosed = "village-door-closed";
    public const string DoorAjar = "village-door-ajar";
    public const string DoorOpen = "village-door-open";
    public const string Window = "village-window";
    public const string WindowBroken = "village-window-broken";
    public const string Torch = "village-torch";
    public const string Flame = "village-flame";
    public const string Indicator = "village-indicator";
    public const string SignOwn = "village-sign-own";
    public const string SignPresident = "village-sign-president";
    public const string NamePlate = "village-name-plate";

    public const string Heal = "village-heal";
    public const string KillMark = "village-kill";
    public const string Trap = "village-trap";
    public const string TrapSprung = "village-trap-sprung";
    public const string Blood = "village-blood";
    public const string Bomb = "village-bomb";
    public const string Explosion = "village-explosion";
    public const string Scorch = "village-scorch";
    public const string Lightning = "village-lightning";
    public const string Paint = "village-paint";
    public const string Candle = "village-candle";
    public const string Ghost = "village-ghost";
    public const string Inspect = "village-inspect";

    public const string VillagerShadow = "villager-shadow";
    public const string Body = "villager-body";
    public const string Belly = "villager-belly";
    public const string Face = "villager-face";
    public const string FaceBlink = "villager-face-blink";
    public const string FaceDead = "villager-face-dead";
    public const string FaceShock = "villager-face-shock";
    public const string Foot = "villager-foot";
    public const string Knife = "villager-knife";
    public const string Broom = "villager-broom";
    public const string Lantern = "villager-lantern";
    public const string Book = "villager-book";
    public const string BombProp = "villager-bomb";
    public const string Mask = "villager-mask";
    public const string TrapProp = "villager-trap";
    public const string PaintBucket = "villager-paint-bucket";
    public const string CandleProp = "villager-candle";
    public const string Speech = "villager-speech";
    public const string Shield = "villager-shield";

    public const string Lake = "village-lake";
    public const string Island = "village-island";
    public const string Bridge = "village-bridge";
    public const string Tree = "village-tree";
    public const string Tree2 = "village-tree-2";
    public const string Bush = "village-bush";
    public const string Rock = "village-rock";
    public const string Flowers = "village-flowers";
    public const string Grass = "village-grass";
    public const string Gallows = "village-gallows";
    public const string Footprint = "village-footprint";

    private static int _registered;

    /// <summary>Every village sprite with its size and pivot.</summary>
    public static IEnumerable<SpriteInfo> All()
    {
        var bottom = new Vector2(0.5f, 0f);
        for (int i = 0; i < HouseVariants; i++) yield return S(House(i), 200, 184, new Vector2(0.5f, 0.12f));
        yield return S(HouseShadow, 176, 48, new Vector2(0.5f, 0.5f));
        yield return S(DoorClosed, 36, 52, bottom);
        yield return S(DoorAjar, 36, 52, bottom);
        yield return S(DoorOpen, 36, 52, bottom);
        yield return S(Window, 36, 32);
        yield return S(WindowBroken, 36, 32);
        yield return S(Torch, 16, 40, bottom);
        yield return S(Flame, 24, 32, bottom);
        yield return S(Indicator, 40, 40);
        yield return S(SignOwn, 40, 40);
        yield return S(SignPresident, 48, 40);
        yield return S(NamePlate, 248, 48);

        yield return S(Heal, 120, 120);
        yield return S(KillMark, 96, 96);
        yield return S(Trap, 64, 40);
        yield return S(TrapSprung, 64, 40);
        yield return S(Blood, 96, 72);
        yield return S(Bomb, 48, 56, bottom);
        yield return S(Explosion, 220, 200);
        yield return S(Scorch, 200, 120);
        yield return S(Lightning, 80, 256, bottom);
        yield return S(Paint, 96, 64);
        yield return S(Candle, 24, 44, bottom);
        yield return S(Ghost, 72, 88, bottom);
        yield return S(Inspect, 64, 64);

        yield return S(VillagerShadow, 64, 24);
        yield return S(Body, 64, 76, bottom);
        yield return S(Belly, 36, 34);
        yield return S(Face, 44, 24);
        yield return S(FaceBlink, 44, 24);
        yield return S(FaceDead, 44, 24);
        yield return S(FaceShock, 44, 24);
        yield return S(Foot, 20, 14);
        yield return S(Knife, 28, 40, new Vector2(0.5f, 0.1f));
        yield return S(Broom, 28, 72, new Vector2(0.5f, 0.1f));
        yield return S(Lantern, 28, 40, new Vector2(0.5f, 1f));
        yield return S(Book, 40, 32);
        yield return S(BombProp, 36, 40);
        yield return S(Mask, 44, 28);
        yield return S(TrapProp, 44, 28);
        yield return S(PaintBucket, 32, 36, bottom);
        yield return S(CandleProp, 16, 36, bottom);
        yield return S(Speech, 40, 36, bottom);
        yield return S(Shield, 32, 38);

        yield return S(Lake, 820, 360);
        yield return S(Island, 200, 120);
        yield return S(Bridge, 60, 200);
        yield return S(Tree, 120, 140, new Vector2(0.5f, 0.08f));
        yield return S(Tree2, 110, 150, new Vector2(0.5f, 0.08f));
        yield return S(Bush, 72, 52, new Vector2(0.5f, 0.15f));
        yield return S(Rock, 56, 40, new Vector2(0.5f, 0.2f));
        yield return S(Flowers, 56, 36);
        yield return S(Grass, 40, 28);
        yield return S(Gallows, 150, 190, new Vector2(0.5f, 0.1f));
        yield return S(Footprint, 20, 28);
    }

    private static SpriteInfo S(string name, int w, int h, Vector2? pivot = null) =>
        new(name, Math.Max(1, (int)MathF.Round(w * Scale)), Math.Max(1, (int)MathF.Round(h * Scale)), PixelsPerUnit) { Pivot = pivot ?? new Vector2(0.5f, 0.5f) };

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        foreach (var s in All()) SpriteCatalog.Register(s);
    }
}
