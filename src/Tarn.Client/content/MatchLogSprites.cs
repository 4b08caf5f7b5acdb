using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>
/// Sprites of the action log and the end panel, painted white (or in greys) so that a colour
/// tints them: "match-figure" (a villager's head and shoulders, the player's swatch),
/// "match-caught" (the figure behind bars), "match-visited" (the figure with a footprint),
/// "log-arrow" (pointing right), "log-arrow-back" (pointing left, for right to left), "log-tick", "log-cross", "log-handle" (a scroll, the log's
/// handle), "end-frame-win" and "end-frame-lose" (card frames, sliced), "end-crown".
/// </summary>
public static class MatchLogSprites
{
    public const string Figure = "match-figure";
    public const string Caught = "match-caught";
    public const string Visited = "match-visited";
    public const string Arrow = "log-arrow";
    public const string ArrowBack = "log-arrow-back";
    public const string Tick = "log-tick";
    public const string Cross = "log-cross";
    public const string Handle = "log-handle";
    public const string FrameWin = "end-frame-win";
    public const string FrameLose = "end-frame-lose";
    public const string Crown = "end-crown";

    private static int _registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        SpriteCatalog.Register(new SpriteInfo(Figure, 64, 64));
        SpriteCatalog.Register(new SpriteInfo(Caught, 64, 64));
        SpriteCatalog.Register(new SpriteInfo(Visited, 64, 64));
        SpriteCatalog.Register(new SpriteInfo(Arrow, 40, 24));
        SpriteCatalog.Register(new SpriteInfo(ArrowBack, 40, 24));
        SpriteCatalog.Register(new SpriteInfo(Tick, 48, 48));
        SpriteCatalog.Register(new SpriteInfo(Cross, 48, 48));
        SpriteCatalog.Register(new SpriteInfo(Handle, 48, 48));
        SpriteCatalog.Register(new SpriteInfo(FrameWin, 48, 48) { Border = (16, 16, 16, 16) });
        SpriteCatalog.Register(new SpriteInfo(FrameLose, 48, 48) { Border = (16, 16, 16, 16) });
        SpriteCatalog.Register(new SpriteInfo(Crown, 64, 44));
    }
}
