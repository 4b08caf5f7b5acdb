using System.Collections.Concurrent;
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// What the game knows about a sprite: its pixel size, pivot (0..1 from bottom-left), pixels per
/// world unit and nine-slice border. The pixels themselves are painted by the backend.
/// </summary>
public sealed record SpriteInfo(string Name, int Width, int Height, float PixelsPerUnit = 100f)
{
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public (int L, int B, int R, int T) Border { get; init; }
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
}

/// <summary>The process-wide catalogue of sprites by name.</summary>
public static class SpriteCatalog
{
    private static readonly ConcurrentDictionary<string, SpriteInfo> Sprites = new(StringComparer.Ordinal);

    /// <summary>The built-in 4×4 white sprite, used for plain rectangles.</summary>
    public const string White = "white";

    static SpriteCatalog() => Register(new SpriteInfo(White, 4, 4, 4));

    public static void Register(SpriteInfo info) => Sprites[info.Name] = info;

    public static SpriteInfo? Get(string? name) => name != null && Sprites.TryGetValue(name, out var s) ? s : null;

    public static IReadOnlyCollection<SpriteInfo> All => (IReadOnlyCollection<SpriteInfo>)Sprites.Values;
}
