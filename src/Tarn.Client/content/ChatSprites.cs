/*
 * Names the chat's three sprites and enters them in the sprite catalogue once; ChatPanel.Build
 * calls Register before using them.
 */
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>Sprites of the chat, painted by the desktop.</summary>
public static class ChatSprites
{
    public const string Day = "icon-day";
    public const string Night = "icon-night";
    public const string DeadFace = "chat-deadface";

    private static int _registered;

    public static void Register()
    {
        // Exchange returns the old value, so only the first caller sees 0 and goes on.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        SpriteCatalog.Register(new SpriteInfo(Day, 64, 64, 64));
        SpriteCatalog.Register(new SpriteInfo(Night, 64, 64, 64));
        SpriteCatalog.Register(new SpriteInfo(DeadFace, 64, 64, 64));
    }
}
