/*
 * Holds the fixed colours that the panel builders share; PlayerViews, ReplayScreens, ReportPanel
 * and PatcherScreen read them and apply WithAlpha where something beneath has to show through.
 */
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>The game's colours for painted placeholders.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex("#141C2B");
    public static readonly Color Dusk = Color.FromHex("#3B2F5C");
    public static readonly Color Dawn = Color.FromHex("#C9774A");
    public static readonly Color Lake = Color.FromHex("#27536B");
    public static readonly Color Lantern = Color.FromHex("#F2C46D");
    public static readonly Color Mist = Color.FromHex("#D8E1E8");
    public static readonly Color Cover = Color.FromHex("#0B0F17");
}
