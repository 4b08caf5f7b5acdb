using System.Globalization;
using System.Text;

namespace Tarn.Engine;

/// <summary>The bidirectional character types that matter without explicit embeddings.</summary>
public enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON,
}

/// <summary>
/// The Unicode bidirectional algorithm for plain paragraphs (no explicit embedding or isolate
/// controls, which are treated as boundary neutrals): character types, the weak, neutral and
/// implicit rules that resolve embedding levels, trailing whitespace reset at line ends and
/// the reordering of level runs into visual order.
/// </summary>
public static class Bidi
{
    /// <summary>The bidirectional type of a code point (a close approximation of the Unicode data).</summary>
    public static BidiClass Classify(int cp)
    {
        if (cp < 0x80)
        {
            if (cp >= '0' && cp <= '9') return BidiClass.EN;
            if ((cp >= 'A' && cp <= 'Z') || (cp >= 'a' && cp <= 'z')) return BidiClass.L;
            switch (cp)
            {
                case '\n': case '\r': case 0x1C: case 0x1D: case 0x1E: case 0x85: return BidiClass.B;
                case '\t': case 0x0B: case 0x1F: return BidiClass.S;
                case ' ': case 0x0C: return BidiClass.WS;
                case '+': case '-': return BidiClass.ES;
                case '#': case '$': case '%': return BidiClass.ET;
                case ',': case '.': case '/': case ':': return BidiClass.CS;
            }
            return cp < 0x20 || cp == 0x7F ? BidiClass.BN : BidiClass.ON;
        }
        switch (cp)
        {
            case 0x00A0: case 0x060C: case 0x202F: case 0x2044: case 0xFE50: case 0xFE52: case 0xFE55: case 0xFF0C: case 0xFF0E: case 0xFF0F: case 0xFF1A:
                return BidiClass.CS;
            case 0x2029: return BidiClass.B;
            case 0x200E: return BidiClass.L;
            case 0x200F: return BidiClass.R;
            case 0x061C: return BidiClass.AL;
            case 0x1680: case 0x2028: case 0x205F: case 0x3000: return BidiClass.WS;
            case 0x00B1: case 0x00B0: case 0x066A: case 0x2212: return BidiClass.ET;
            case 0xFE62: case 0xFE63: case 0xFF0B: case 0xFF0D: case 0x207A: case 0x207B: return BidiClass.ES;
        }
        if (cp >= 0x2000 && cp <= 0x200A) return BidiClass.WS;
        if (cp >= 0x00A2 && cp <= 0x00A5) return BidiClass.ET;
        if (cp >= 0x2030 && cp <= 0x2034) return BidiClass.ET;
        if (cp >= 0x20A0 && cp <= 0x20CF) return BidiClass.ET;
        if (cp >= 0x0660 && cp <= 0x0669) return BidiClass.AN;
        if (cp == 0x066B || cp == 0x066C) return BidiClass.AN;
        if (cp >= 0x0600 && cp <= 0x0605) return BidiClass.AN;
        if (cp >= 0x06F0 && cp <= 0x06F9) return BidiClass.EN;
        if (cp >= 0xFF10 && cp <= 0xFF19) return BidiClass.EN;
        if ((cp >= 0x200B && cp <= 0x200D) || (cp >= 0x202A && cp <= 0x202E) || (cp >= 0x2060 && cp <= 0x206F) || cp == 0xFEFF || cp == 0x00AD)
            return BidiClass.BN;

        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return BidiClass.NSM;
        if (category is UnicodeCategory.Control or UnicodeCategory.Format) return BidiClass.BN;

        bool hebrew = (cp >= 0x0590 && cp <= 0x05FF) || (cp >= 0x07C0 && cp <= 0x085F) || (cp >= 0xFB1D && cp <= 0xFB4F)
            || (cp >= 0x10800 && cp <= 0x10FFF) || (cp >= 0x1E800 && cp <= 0x1EDFF);
        if (hebrew) return BidiClass.R;
        bool arabic = (cp >= 0x0600 && cp <= 0x07BF) || (cp >= 0x0860 && cp <= 0x08FF) || (cp >= 0xFB50 && cp <= 0xFDFF)
            || (cp >= 0xFE70 && cp <= 0xFEFF) || (cp >= 0x1EE00 && cp <= 0x1EEFF);
        if (arabic) return BidiClass.AL;

        switch (category)
        {
            case UnicodeCategory.UppercaseLetter:
            case UnicodeCategory.LowercaseLetter:
            case UnicodeCategory.TitlecaseLetter:
            case UnicodeCategory.ModifierLetter:
            case UnicodeCategory.OtherLetter:
            case UnicodeCategory.SpacingCombiningMark:
            case UnicodeCategory.DecimalDigitNumber:
            case UnicodeCategory.LetterNumber:
            case UnicodeCategory.OtherNumber:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.Surrogate:
                return BidiClass.L;
            case UnicodeCategory.SpaceSeparator:
                return BidiClass.WS;
            case UnicodeCategory.LineSeparator:
                return BidiClass.WS;
            case UnicodeCategory.ParagraphSeparator:
                return BidiClass.B;
        }
        return BidiClass.ON;
    }

    /// <summary>Whether the text holds any right-to-left character (Hebrew, Arabic and the like).</summary>
    public static bool HasRightToLeft(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 0x0590) continue;
            if (Rune.DecodeFromUtf16(text[i..], out var rune, out _) != System.Buffers.OperationStatus.Done) continue;
            var k = Classify(rune.Value);
            if (k is BidiClass.R or BidiClass.AL or BidiClass.AN) return true;
        }
        return false;
    }

    /// <summary>Direction of the first strong character: 1 right-to-left, 0 left-to-right, -1 none.</summary>
    public static int FirstStrongLevel(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (Rune.DecodeFromUtf16(text[i..], out var rune, out int used) != System.Buffers.OperationStatus.Done) continue;
            var k = Classify(rune.Value);
            if (k == BidiClass.L) return 0;
            if (k is BidiClass.R or BidiClass.AL) return 1;
            i += used - 1;
        }
        return -1;
    }

    /// <summary>
    /// Resolves the embedding level of every UTF-16 unit of one paragraph (no paragraph
    /// separators inside) with the given base level (0 left-to-right, 1 right-to-left).
    /// The second unit of a surrogate pair takes the level of the first.
    /// </summary>
    public static void ResolveLevels(ReadOnlySpan<char> text, int baseLevel, Span<byte> levels)
    {
        int n = text.Length;
        if (levels.Length < n) throw new ArgumentException("The level buffer is shorter than the text.", nameof(levels));
        if (n == 0) return;
        byte[]? rented = n > 512 ? System.Buffers.ArrayPool<byte>.Shared.Rent(n * 2) : null;
        Span<byte> buffer = rented != null ? rented.AsSpan(0, n * 2) : stackalloc byte[n * 2];
        var types = buffer[..n];
        var original = buffer[n..];
        try
        {
            for (int i = 0; i < n; i++)
            {
                char c = text[i];
                if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
                {
                    var k = Classify(char.ConvertToUtf32(c, text[i + 1]));
                    types[i] = (byte)k;
                    types[i + 1] = (byte)BidiClass.BN; // joins the first unit below
                    i++;
                }
                else types[i] = (byte)Classify(c);
            }
            // Continuation units of surrogate pairs follow their first unit.
            for (int i = 1; i < n; i++)
                if (char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) types[i] = types[i - 1];
            types.CopyTo(original);

            var sos = baseLevel % 2 == 0 ? BidiClass.L : BidiClass.R;

            // W1: a non-spacing mark takes the type of the character before it.
            for (int i = 0; i < n; i++)
                if (types[i] == (byte)BidiClass.NSM) types[i] = i == 0 ? (byte)sos : types[i - 1];

            // W2: European digits after Arabic letters become Arabic digits. W3: AL becomes R.
            var lastStrong = sos;
            for (int i = 0; i < n; i++)
            {
                var t = (BidiClass)types[i];
                if (t is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t;
                else if (t == BidiClass.EN && lastStrong == BidiClass.AL) types[i] = (byte)BidiClass.AN;
            }
            for (int i = 0; i < n; i++) if (types[i] == (byte)BidiClass.AL) types[i] = (byte)BidiClass.R;

            // W4: a single separator between two numbers of the same kind joins them.
            for (int i = 1; i + 1 < n; i++)
            {
                var t = (BidiClass)types[i];
                var a = (BidiClass)types[i - 1];
                var b = (BidiClass)types[i + 1];
                if (t == BidiClass.ES && a == BidiClass.EN && b == BidiClass.EN) types[i] = (byte)BidiClass.EN;
                else if (t == BidiClass.CS && a == BidiClass.EN && b == BidiClass.EN) types[i] = (byte)BidiClass.EN;
                else if (t == BidiClass.CS && a == BidiClass.AN && b == BidiClass.AN) types[i] = (byte)BidiClass.AN;
            }

            // W5: terminators next to European digits become digits.
            for (int i = 0; i < n; i++)
            {
                if (types[i] != (byte)BidiClass.ET) continue;
                int end = i;
                while (end < n && types[end] == (byte)BidiClass.ET) end++;
                bool touches = (i > 0 && types[i - 1] == (byte)BidiClass.EN) || (end < n && types[end] == (byte)BidiClass.EN);
                if (touches) for (int k = i; k < end; k++) types[k] = (byte)BidiClass.EN;
                i = end - 1;
            }

            // W6: remaining separators and terminators are neutral.
            for (int i = 0; i < n; i++)
                if (types[i] is (byte)BidiClass.ES or (byte)BidiClass.ET or (byte)BidiClass.CS) types[i] = (byte)BidiClass.ON;

            // W7: European digits after left-to-right text are left-to-right.
            lastStrong = sos;
            for (int i = 0; i < n; i++)
            {
                var t = (BidiClass)types[i];
                if (t is BidiClass.L or BidiClass.R) lastStrong = t;
                else if (t == BidiClass.EN && lastStrong == BidiClass.L) types[i] = (byte)BidiClass.L;
            }

            // N1, N2: runs of neutrals take the direction around them when both sides agree, else the base direction.
            for (int i = 0; i < n; i++)
            {
                if (!IsNeutral((BidiClass)types[i])) continue;
                int end = i;
                while (end < n && IsNeutral((BidiClass)types[end])) end++;
                var before = i == 0 ? sos : StrongForNeutrals((BidiClass)types[i - 1]);
                var after = end == n ? sos : StrongForNeutrals((BidiClass)types[end]);
                var resolved = before == after ? before : sos;
                for (int k = i; k < end; k++) types[k] = (byte)resolved;
                i = end - 1;
            }

            // I1, I2: implicit levels.
            for (int i = 0; i < n; i++)
            {
                var t = (BidiClass)types[i];
                int level = baseLevel;
                if (baseLevel % 2 == 0)
                {
                    if (t == BidiClass.R) level += 1;
                    else if (t is BidiClass.AN or BidiClass.EN) level += 2;
                }
                else if (t is BidiClass.L or BidiClass.EN or BidiClass.AN) level += 1;
                levels[i] = (byte)level;
            }

            // L1 (within the paragraph): segment and paragraph separators, and whitespace before them, return to the base level.
            for (int i = 0; i < n; i++)
            {
                var o = (BidiClass)original[i];
                if (o is not (BidiClass.S or BidiClass.B)) continue;
                levels[i] = (byte)baseLevel;
                for (int k = i - 1; k >= 0 && IsWhitespaceLike((BidiClass)original[k]); k--) levels[k] = (byte)baseLevel;
            }
        }
        finally
        {
            if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>L1 at a line end: whitespace at the end of the line returns to the base level.</summary>
    public static void ResetTrailingWhitespace(ReadOnlySpan<char> line, Span<byte> levels, int baseLevel)
    {
        for (int k = line.Length - 1; k >= 0; k--)
        {
            var t = Classify(line[k]);
            if (!IsWhitespaceLike(t)) break;
            levels[k] = (byte)baseLevel;
        }
    }

    /// <summary>
    /// L2: the visual order of runs with the given levels (index of the logical run at each
    /// visual position, left to right). From the highest level down to the lowest odd level,
    /// every stretch of runs at that level or higher is reversed.
    /// </summary>
    public static void VisualOrder(ReadOnlySpan<byte> runLevels, Span<int> order)
    {
        int n = runLevels.Length;
        for (int i = 0; i < n; i++) order[i] = i;
        if (n < 2) return;
        int highest = 0, lowestOdd = int.MaxValue;
        for (int i = 0; i < n; i++)
        {
            int l = runLevels[i];
            if (l > highest) highest = l;
            if (l % 2 == 1 && l < lowestOdd) lowestOdd = l;
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            int i = 0;
            while (i < n)
            {
                if (runLevels[order[i]] < level) { i++; continue; }
                int end = i;
                while (end < n && runLevels[order[end]] >= level) end++;
                order[i..end].Reverse();
                i = end;
            }
        }
    }

    /// <summary>A whole string in visual order (characters of right-to-left runs reversed); for tests and logs.</summary>
    public static string ToVisual(string text, int baseLevel)
    {
        var levels = new byte[text.Length];
        ResolveLevels(text, baseLevel, levels);
        ResetTrailingWhitespace(text, levels, baseLevel);
        var runs = new List<(int start, int length, byte level)>();
        for (int i = 0; i < text.Length;)
        {
            int s = i;
            while (i < text.Length && levels[i] == levels[s]) i++;
            runs.Add((s, i - s, levels[s]));
        }
        var order = new int[runs.Count];
        VisualOrder(runs.Select(r => r.level).ToArray(), order);
        var sb = new StringBuilder(text.Length);
        foreach (var index in order)
        {
            var (start, length, level) = runs[index];
            if (level % 2 == 0) { sb.Append(text, start, length); continue; }
            // Reverse by text element so marks and surrogate pairs stay with their base.
            var elements = new List<string>();
            var e = StringInfo.GetTextElementEnumerator(text.Substring(start, length));
            while (e.MoveNext()) elements.Add((string)e.Current);
            for (int k = elements.Count - 1; k >= 0; k--) sb.Append(elements[k].Length == 1 ? Mirror(elements[k][0]).ToString() : elements[k]);
        }
        return sb.ToString();
    }

    /// <summary>The mirrored form of a bracket, as shown inside right-to-left text.</summary>
    public static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '«' => '»', '»' => '«', '‹' => '›', '›' => '‹',
        _ => c,
    };

    private static bool IsNeutral(BidiClass t) => t is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.BN;

    private static bool IsWhitespaceLike(BidiClass t) => t is BidiClass.WS or BidiClass.S or BidiClass.BN;

    /// <summary>Digits count as right-to-left when resolving neutrals.</summary>
    private static BidiClass StrongForNeutrals(BidiClass t) => t is BidiClass.L ? BidiClass.L : BidiClass.R;
}
