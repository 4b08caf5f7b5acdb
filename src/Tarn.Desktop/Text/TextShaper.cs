using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using Tarn.Engine;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Tarn.Desktop.Text;

/// <summary>One placed glyph of shaped text; advances and offsets in ems.</summary>
internal readonly record struct ShapedGlyph(int Face, uint Glyph, float Advance, float OffsetX, float OffsetY, int Cluster);

/// <summary>Shaped text: glyphs from left to right and the total advance in ems.</summary>
internal sealed class ShapedText
{
    public ShapedText(ShapedGlyph[] glyphs, float advance)
    {
        Glyphs = glyphs;
        Advance = advance;
    }

    public ShapedGlyph[] Glyphs { get; }
    public float Advance { get; }
}

/// <summary>
/// Measures and shapes text with HarfBuzz: the text is split into runs of one face (font
/// fallback per character) and one direction (right-to-left for Hebrew, Arabic and the like,
/// the characters between taking the direction before them); each run is shaped with its
/// direction and the script HarfBuzz finds in it, right-to-left runs are placed in reverse.
/// Results are kept per font chain and text, so a layout that is repeated shapes nothing.
/// </summary>
internal sealed class TextShaper : ITextMeasurer, IDisposable
{
    /// <summary>Entries kept per chain before the cache starts over.</summary>
    public const int CacheLimit = 50_000;

    private readonly FontLibrary _fonts;
    private readonly HbBuffer _buffer = new();
    private readonly List<Dictionary<string, ShapedText>> _caches = new();
    private readonly List<ShapedGlyph> _glyphs = new();
    private readonly List<(int start, int length, LoadedFace face, bool rtl)> _segments = new();

    public TextShaper(FontLibrary fonts)
    {
        _fonts = fonts;
    }

    public FontLibrary Fonts => _fonts;

    /// <summary>Texts shaped (cache misses) so far.</summary>
    public int ShapeCount { get; private set; }

    public float Measure(ReadOnlySpan<char> text, in TextStyle style)
    {
        if (text.IsEmpty || !_fonts.Available) return 0;
        return Shape(text, _fonts.ChainFor(style.Font)).Advance * style.Size;
    }

    public FontMetrics GetMetrics(in TextStyle style)
    {
        var primary = _fonts.Primary;
        if (primary == null) return new FontMetrics(style.Size * 0.9f, style.Size * 0.3f, style.Size * 1.2f);
        float s = style.Size;
        return new FontMetrics(primary.Ascent * s, primary.Descent * s, (primary.Ascent + primary.Descent + primary.LineGap) * s);
    }

    /// <summary>
    /// The shaped form of the text with a font chain (cached). A laid-out run passes its direction
    /// (the level the bidirectional algorithm gave it), which every character of it is shaped in;
    /// without one, strong characters pick the direction and the others follow the one before them.
    /// </summary>
    public ShapedText Shape(ReadOnlySpan<char> text, int chain, bool? rightToLeft = null)
    {
        bool rtl = rightToLeft ?? Bidi.FirstStrongLevel(text) == 1;
        int slot = chain * 4 + (rtl ? 1 : 0) + (rightToLeft.HasValue ? 2 : 0);
        while (_caches.Count <= slot) _caches.Add(new Dictionary<string, ShapedText>(StringComparer.Ordinal));
        var cache = _caches[slot];
        var lookup = cache.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(text, out var hit)) return hit;
        if (cache.Count >= CacheLimit) cache.Clear();
        var key = text.ToString();
        var shaped = ShapeUncached(key, chain, rtl, rightToLeft.HasValue);
        cache[key] = shaped;
        return shaped;
    }

    private ShapedText ShapeUncached(string text, int chain, bool rtl, bool forced)
    {
        ShapeCount++;
        Segment(text, chain, rtl, forced);
        _glyphs.Clear();
        float advance = 0;
        int i = 0;
        while (i < _segments.Count)
        {
            // A stretch of segments in one direction; right-to-left ones are laid out last first.
            int end = i;
            while (end < _segments.Count && _segments[end].rtl == _segments[i].rtl) end++;
            if (_segments[i].rtl)
                for (int k = end - 1; k >= i; k--) advance += ShapeSegment(text, _segments[k]);
            else
                for (int k = i; k < end; k++) advance += ShapeSegment(text, _segments[k]);
            i = end;
        }
        return new ShapedText(_glyphs.ToArray(), advance);
    }

    /// <summary>Splits the text where the face, the script or the direction changes.</summary>
    private void Segment(string text, int chain, bool rtl, bool forced)
    {
        _segments.Clear();
        LoadedFace? face = null;
        var script = Scripts.Common;
        int start = 0;
        int i = 0;
        while (i < text.Length)
        {
            int cp = CharExtensions.ConvertToUtf32OrReplacement(text, i, out int len);
            var cls = Bidi.Classify(cp);
            bool dir = cls is BidiClass.R or BidiClass.AL ? true : cls == BidiClass.L ? false : rtl;
            var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
            bool attaches = cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format
                || cat is UnicodeCategory.SpaceSeparator || cp is 0x200C or 0x200D;
            LoadedFace? pick;
            if (face != null && attaches && (face.Has(cp) || cat is UnicodeCategory.Format)) pick = face;
            else pick = _fonts.FaceFor(chain, cp);
            // Neutrals keep the direction of what came before them; characters of no script join the run they are in.
            if (forced || cls is not (BidiClass.R or BidiClass.AL or BidiClass.L)) dir = rtl;
            var sc = ScriptTable.Of(cp);
            bool newScript = sc != Scripts.Common && script != Scripts.Common && sc != script;
            if (face == null) { face = pick; rtl = dir; }
            else if (!ReferenceEquals(pick, face) || dir != rtl || newScript)
            {
                _segments.Add((start, i - start, face, rtl));
                start = i;
                face = pick;
                rtl = dir;
                script = Scripts.Common;
            }
            if (sc != Scripts.Common) script = sc;
            i += len;
        }
        if (face != null && text.Length > start) _segments.Add((start, text.Length - start, face, rtl));
    }

    private float ShapeSegment(string text, (int start, int length, LoadedFace face, bool rtl) s)
    {
        var buffer = _buffer;
        buffer.ClearContents();
        buffer.AddUtf16(text.AsSpan(), s.start, s.length);
        buffer.Direction = s.rtl ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        s.face.HbFont.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        float em = s.face.UnitsPerEm;
        float advance = 0;
        for (int g = 0; g < infos.Length; g++)
        {
            var p = positions[g];
            float a = p.XAdvance / em;
            _glyphs.Add(new ShapedGlyph(s.face.Id, infos[g].Codepoint, a, p.XOffset / em, p.YOffset / em, (int)infos[g].Cluster));
            advance += a;
        }
        return advance;
    }

    public void Dispose() => _buffer.Dispose();
}

/// <summary>The writing system of a character, as far as shaping runs need to tell them apart.</summary>
internal enum Scripts
{
    Common, Latin, Greek, Cyrillic, Armenian, Hebrew, Arabic, Devanagari, Bengali, Thai, Lao, Georgian, Hangul, Hiragana, Katakana, Han, Other,
}

internal static class ScriptTable
{
    public static Scripts Of(int cp)
    {
        if (cp < 0x80) return (cp | 0x20) >= 'a' && (cp | 0x20) <= 'z' ? Scripts.Latin : Scripts.Common;
        if (cp is >= 0x00C0 and <= 0x024F or >= 0x1E00 and <= 0x1EFF) return cp is 0xD7 or 0xF7 ? Scripts.Common : Scripts.Latin;
        if (cp is >= 0x0370 and <= 0x03FF or >= 0x1F00 and <= 0x1FFF) return Scripts.Greek;
        if (cp is >= 0x0400 and <= 0x052F) return Scripts.Cyrillic;
        if (cp is >= 0x0530 and <= 0x058F) return Scripts.Armenian;
        if (cp is >= 0x0590 and <= 0x05FF or >= 0xFB1D and <= 0xFB4F) return Scripts.Hebrew;
        if (cp is >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)
            return cp is 0x060C or 0x061B or 0x061F or 0x0640 or >= 0x0660 and <= 0x0669 ? Scripts.Common : Scripts.Arabic;
        if (cp is >= 0x0900 and <= 0x097F) return Scripts.Devanagari;
        if (cp is >= 0x0980 and <= 0x09FF) return Scripts.Bengali;
        if (cp is >= 0x0E00 and <= 0x0E7F) return Scripts.Thai;
        if (cp is >= 0x0E80 and <= 0x0EFF) return Scripts.Lao;
        if (cp is >= 0x10A0 and <= 0x10FF) return Scripts.Georgian;
        if (cp is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xAC00 and <= 0xD7AF) return Scripts.Hangul;
        if (cp is >= 0x3040 and <= 0x309F) return cp is 0x309B or 0x309C ? Scripts.Common : Scripts.Hiragana;
        if (cp is >= 0x30A0 and <= 0x30FF) return cp is 0x30FC or 0x30FB ? Scripts.Common : Scripts.Katakana;
        if (cp is >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x3FFFF) return Scripts.Han;
        return Rune.IsLetter(new Rune(cp)) ? Scripts.Other : Scripts.Common;
    }
}

internal static class CharExtensions
{
    /// <summary>The code point at <paramref name="index"/> (U+FFFD for a lone surrogate) and how many units it takes.</summary>
    public static int ConvertToUtf32OrReplacement(string s, int index, out int length)
    {
        length = 1;
        char c = s[index];
        if (char.IsHighSurrogate(c) && index + 1 < s.Length && char.IsLowSurrogate(s[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, s[index + 1]);
        }
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
