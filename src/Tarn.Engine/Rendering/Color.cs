/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. Arithmetic works
 * on all four components, alpha included, and leaves results unclamped, so sums can pass 1 and
 * differences can fall below 0. Range is enforced only where a result needs it: luminance and hex
 * output clamp components as they read them. Hex parsing goes through the byte conversion, and
 * contrast is built on luminance.
 */
using System.Globalization;

namespace Tarn.Engine;

/// <summary>An RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Relative luminance of the colour (sRGB, alpha ignored): 0 for black, 1 for white.</summary>
    public float Luminance
    {
        get
        {
            // Undoes the sRGB curve so that the channel weights apply to linear light; 0.5 becomes
            // about 0.214.
            static float Linear(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Linear(Math.Clamp(R, 0, 1)) + 0.7152f * Linear(Math.Clamp(G, 0, 1)) + 0.0722f * Linear(Math.Clamp(B, 0, 1));
        }
    }

    /// <summary>The contrast ratio of two opaque colours, 1 to 21.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = a.Luminance, lb = b.Luminance;
        // The 0.05 keeps the divisor above zero for black; white on black gives 1.05 / 0.05 = 21.
        // Argument order doesn't matter.
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        // Limits t, not the components, so the result never overshoots either end.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent as well as grey.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading # optional).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so an opaque byte is appended: FF8000 becomes FF8000FF,
        // matching the eight-digit layout unpacked below.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color FromHex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"'{text}' is not a #RRGGBB or #RRGGBBAA colour.");

    public string ToHex(bool withAlpha = false)
    {
        // Rounding rather than truncating lets byte values survive a round trip through FromBytes;
        // 0.5 gives 127.5, hence 80 in hex.
        static int To8(float f) => (int)MathF.Round(Math.Clamp(f, 0, 1) * 255);
        return withAlpha ? $"#{To8(R):X2}{To8(G):X2}{To8(B):X2}{To8(A):X2}" : $"#{To8(R):X2}{To8(G):X2}{To8(B):X2}";
    }
}
