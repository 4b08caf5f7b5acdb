using System.Globalization;
using System.Text;

namespace Tarn.Engine;

/// <summary>The font a stretch of text is measured and drawn with.</summary>
public readonly record struct TextStyle(string? Font, float Size, bool Bold = false, bool Italic = false);

/// <summary>Vertical metrics of a font at a size, in the same units as the size.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>
/// Measures text for layout. The desktop shapes with real fonts (and caches the results);
/// headless runs and tests use <see cref="SimpleTextMeasurer"/>. Text passed in never holds a
/// line break.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of the text in the style.</summary>
    float Measure(ReadOnlySpan<char> text, in TextStyle style);

    FontMetrics GetMetrics(in TextStyle style);
}

/// <summary>
/// A deterministic stand-in for fonts: a space is a quarter em, ideographs, kana and hangul a
/// full em, combining marks nothing, every other character half an em; bold is a tenth wider.
/// Lines are 1.2 em high with the baseline at 0.9 em.
/// </summary>
public sealed class SimpleTextMeasurer : ITextMeasurer
{
    public static readonly SimpleTextMeasurer Instance = new();

    public float Measure(ReadOnlySpan<char> text, in TextStyle style)
    {
        float em = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (Rune.DecodeFromUtf16(text[i..], out var rune, out int used) != System.Buffers.OperationStatus.Done) { em += 0.5f; continue; }
            em += Advance(rune.Value);
            i += used - 1;
        }
        return em * style.Size * (style.Bold ? 1.1f : 1f);
    }

    public FontMetrics GetMetrics(in TextStyle style) => new(style.Size * 0.9f, style.Size * 0.3f, style.Size * 1.2f);

    private static float Advance(int cp)
    {
        if (cp == ' ') return 0.25f;
        if (cp == '\t') return 1f;
        if (TextBreaks.IsWide(cp)) return 1f;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format) return 0;
        return 0.5f;
    }
}

/// <summary>Where lines may break.</summary>
public static class TextBreaks
{
    /// <summary>Ideographs, kana, hangul and full-width forms: each is a place to break.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0x303E) || (cp >= 0x3041 && cp <= 0x33FF)
        || (cp >= 0x3400 && cp <= 0x4DBF) || (cp >= 0x4E00 && cp <= 0x9FFF) || (cp >= 0xA000 && cp <= 0xA4CF)
        || (cp >= 0xAC00 && cp <= 0xD7A3) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F)
        || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD);

    /// <summary>Scripts written without spaces between words, where any cluster boundary may break (Thai, Lao, Khmer, Myanmar).</summary>
    public static bool IsSpacelessScript(int cp) =>
        (cp >= 0x0E00 && cp <= 0x0EFF) || (cp >= 0x1000 && cp <= 0x109F) || (cp >= 0x1780 && cp <= 0x17FF);

    /// <summary>Closing punctuation that must not start a line.</summary>
    public static bool NoBreakBefore(int cp) => cp switch
    {
        0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF09 or 0x300D or 0x300F or 0x3011 or 0x3009 or 0x300B or 0xFF01 or 0xFF1F
            or 0x30FC or 0x2026 or 0x3005 or 0x309D or 0x309E or 0x30FD or 0x30FE or 0xFF1A or 0xFF1B
            or ')' or ']' or '}' or ',' or '.' or '!' or '?' or ':' or ';' => true,
        _ => (cp >= 0x3041 && cp <= 0x3049 && cp % 2 == 1) || cp is 0x3063 or 0x30C3 or 0x3083 or 0x3085 or 0x3087 or 0x30E3 or 0x30E5 or 0x30E7,
    };

    /// <summary>Opening punctuation that must not end a line.</summary>
    public static bool NoBreakAfter(int cp) => cp is 0xFF08 or 0x300C or 0x300E or 0x3010 or 0x3008 or 0x300A or '(' or '[' or '{';

    public static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000';
}
