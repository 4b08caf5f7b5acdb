using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>Sprites of the interface, painted by the desktop.</summary>
public static class UiSprites
{
    /// <summary>A rounded panel for sliced drawing.</summary>
    public const string Panel = "ui-panel";
    /// <summary>A round knob.</summary>
    public const string Knob = "ui-knob";
    /// <summary>A triangle pointing down, for tips.</summary>
    public const string Arrow = "ui-arrow";
    /// <summary>A check mark.</summary>
    public const string Check = "ui-check";

    private static int _registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        SpriteCatalog.Register(new SpriteInfo(Panel, 48, 48) { Border = (14, 14, 14, 14) });
        SpriteCatalog.Register(new SpriteInfo(Knob, 48, 48));
        SpriteCatalog.Register(new SpriteInfo(Arrow, 32, 20));
        SpriteCatalog.Register(new SpriteInfo(Check, 32, 32));
    }
}
