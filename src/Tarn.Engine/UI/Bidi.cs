using System.Globalization;
using System.Text;

namespace Tarn.Engine;

/// <summary>The bidirectional character types of the Unicode bidirectional algorithm.</summary>
public enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON,
    LRE, LRO, RLE, RLO, PDF, LRI, RLI, FSI, PDI,
}

/// <summary>
/// The Unicode bidirectional algorithm (UAX #9) for one paragraph at a time: character types
/// from the Unicode data, explicit embeddings, overrides and isolates, isolating run sequences
/// with the weak, bracket-pair, neutral and implicit rules, whitespace reset at line ends and
/// the reordering of level runs into visual order.
/// </summary>
public static partial class Bidi
{
    /// <summary>The deepest explicit embedding level.</summary>
    public const int MaxDepth = 125;

    public const char FirstStrongIsolate = '\u2068';
    public const char PopDirectionalIsolate = '\u2069';

    private static readonly int[] RangeStart;
    private static readonly int[] RangeEnd;
    private static readonly BidiClass[] RangeClass;
    private static readonly BidiClass[] Ascii = new BidiClass[128];
    private static readonly Dictionary<int, int> OpeningToClosing = new();
    private static readonly Dictionary<int, int> ClosingToOpening = new();

    static Bidi()
    {
        var entries = ClassRanges.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        RangeStart = new int[entries.Length];
        RangeEnd = new int[entries.Length];
        RangeClass = new BidiClass[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            int colon = e.IndexOf(':');
            int dash = e.IndexOf('-');
            RangeStart[i] = int.Parse(e.AsSpan(0, dash > 0 ? dash : colon), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            RangeEnd[i] = dash > 0 ? int.Parse(e.AsSpan(dash + 1, colon - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture) : RangeStart[i];
            RangeClass[i] = Enum.Parse<BidiClass>(e.AsSpan(colon + 1));
        }
        for (int cp = 0; cp < 128; cp++) Ascii[cp] = Lookup(cp);
        foreach (var pair in BracketPairs.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = pair.IndexOf(':');
            int open = int.Parse(pair.AsSpan(0, colon), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            int close = int.Parse(pair.AsSpan(colon + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            OpeningToClosing[open] = close;
            ClosingToOpening[close] = open;
        }
    }

    /// <summary>The bidirectional type of a code point.</summary>
    public static BidiClass Classify(int cp) => cp is >= 0 and < 128 ? Ascii[cp] : Lookup(cp);

    private static BidiClass Lookup(int cp)
    {
        int lo = 0, hi = RangeStart.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (cp < RangeStart[mid]) hi = mid - 1;
            else if (cp > RangeEnd[mid]) lo = mid + 1;
            else return RangeClass[mid];
        }
        if (cp is < 0 or > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) return BidiClass.L;
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark ? BidiClass.NSM : BidiClass.L;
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

    /// <summary>
    /// The paragraph direction by the first strong character (rules P2 and P3: text inside isolates
    /// does not count): 1 right-to-left, 0 left-to-right, -1 when there is no strong character.
    /// </summary>
    public static int FirstStrongLevel(ReadOnlySpan<char> text)
    {
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (Rune.DecodeFromUtf16(text[i..], out var rune, out int used) != System.Buffers.OperationStatus.Done) continue;
            i += used - 1;
            var k = Classify(rune.Value);
            switch (k)
            {
                case BidiClass.LRI or BidiClass.RLI or BidiClass.FSI: depth++; continue;
                case BidiClass.PDI: if (depth > 0) depth--; continue;
            }
            if (depth > 0) continue;
            if (k == BidiClass.L) return 0;
            if (k is BidiClass.R or BidiClass.AL) return 1;
        }
        return -1;
    }

    /// <summary>The paragraph level of a text: by its first strong character, else <paramref name="fallback"/>.</summary>
    public static int ParagraphLevel(ReadOnlySpan<char> text, int fallback)
    {
        int first = FirstStrongLevel(text);
        return first < 0 ? fallback : first;
    }

    // ---- resolving levels -------------------------------------------------------

    /// <summary>Buffers of one thread's resolution, grown as needed.</summary>
    private sealed class Work
    {
        public int[] Unit = new int[64];          // first UTF-16 unit of each code point
        public int[] Cp = new int[64];
        public BidiClass[] Original = new BidiClass[64];
        public BidiClass[] Type = new BidiClass[64];
        public byte[] Level = new byte[64];
        public byte[] Explicit = new byte[64];    // levels from the explicit rules, before the implicit ones
        public int[] MatchingPdi = new int[64];   // -1 when none
        public int[] RunOf = new int[64];
        public int[] Seq = new int[64];
        public readonly List<(int first, int last)> Runs = new();
        public readonly List<(int open, int close)> Pairs = new();
        public readonly Stack<(int closing, int position)> Brackets = new();
        public readonly Stack<int> Isolates = new();

        public void Ensure(int n)
        {
            if (Unit.Length >= n) return;
            int size = Math.Max(n, Unit.Length * 2);
            Unit = new int[size];
            Cp = new int[size];
            Original = new BidiClass[size];
            Type = new BidiClass[size];
            Level = new byte[size];
            Explicit = new byte[size];
            MatchingPdi = new int[size];
            RunOf = new int[size];
            Seq = new int[size];
        }
    }

    [ThreadStatic] private static Work? _work;

    /// <summary>
    /// Resolves the embedding level of every UTF-16 unit of one paragraph (no paragraph
    /// separators inside) with the given base level (0 left-to-right, 1 right-to-left).
    /// The second unit of a surrogate pair takes the level of the first; characters the
    /// algorithm removes (embedding controls, boundary neutrals) take the level before them.
    /// </summary>
    public static void ResolveLevels(ReadOnlySpan<char> text, int baseLevel, Span<byte> levels)
    {
        int n = text.Length;
        if (levels.Length < n) throw new ArgumentException("The level buffer is shorter than the text.", nameof(levels));
        if (n == 0) return;
        baseLevel &= 1;
        if (baseLevel == 0 && AllBelowRightToLeft(text))
        {
            // Nothing right to left and no controls: the whole paragraph stays at level 0.
            levels[..n].Clear();
            return;
        }
        var w = _work ??= new Work();
        w.Ensure(n);
        int m = Decode(text, w);
        MatchIsolates(w, m);
        ExplicitLevels(w, m, baseLevel);
        w.Level.AsSpan(0, m).CopyTo(w.Explicit);
        BuildRuns(w, m);
        ResolveSequences(w, m, baseLevel);

        // Removed characters follow the level before them.
        byte previous = (byte)baseLevel;
        for (int i = 0; i < m; i++)
        {
            if (IsRemoved(w.Original[i])) w.Level[i] = previous;
            else previous = w.Level[i];
        }
        // L1 inside the paragraph: separators, and whitespace and isolate controls before them, go back to the base level.
        for (int i = 0; i < m; i++)
        {
            if (w.Original[i] is not (BidiClass.S or BidiClass.B)) continue;
            w.Level[i] = (byte)baseLevel;
            for (int k = i - 1; k >= 0 && IsWhitespaceLike(w.Original[k]); k--) w.Level[k] = (byte)baseLevel;
        }
        for (int i = 0; i < m; i++)
        {
            int end = i + 1 < m ? w.Unit[i + 1] : n;
            for (int u = w.Unit[i]; u < end; u++) levels[u] = w.Level[i];
        }
    }

    private static bool AllBelowRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (c >= 0x0590) return false;
        return true;
    }

    private static int Decode(ReadOnlySpan<char> text, Work w)
    {
        int m = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int cp = c;
            w.Unit[m] = i;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            w.Cp[m] = cp;
            w.Original[m] = w.Type[m] = Classify(cp);
            m++;
        }
        return m;
    }

    // BD9: each isolate initiator's matching PDI.
    private static void MatchIsolates(Work w, int m)
    {
        var open = w.Isolates;
        open.Clear();
        for (int i = 0; i < m; i++)
        {
            w.MatchingPdi[i] = -1;
            var t = w.Original[i];
            if (t is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI) open.Push(i);
            else if (t == BidiClass.PDI && open.Count > 0) w.MatchingPdi[open.Pop()] = i;
            else if (t == BidiClass.B) open.Clear();
        }
    }

    // P2/P3 for the text of a first-strong isolate: up to its matching PDI or the end.
    private static int IsolateDirection(Work w, int from, int to)
    {
        int depth = 0;
        for (int i = from; i < to; i++)
        {
            var t = w.Original[i];
            switch (t)
            {
                case BidiClass.LRI or BidiClass.RLI or BidiClass.FSI: depth++; continue;
                case BidiClass.PDI: if (depth > 0) depth--; continue;
                case BidiClass.B: return 0;
            }
            if (depth > 0) continue;
            if (t == BidiClass.L) return 0;
            if (t is BidiClass.R or BidiClass.AL) return 1;
        }
        return 0;
    }

    private readonly record struct Status(byte Level, sbyte Override, bool Isolate);

    // X1-X8: embedding levels from the explicit controls; overrides change the types they cover.
    private static void ExplicitLevels(Work w, int m, int baseLevel)
    {
        Span<Status> stack = stackalloc Status[MaxDepth + 2];
        int depth = 0;
        stack[depth++] = new Status((byte)baseLevel, -1, false);
        int overflowIsolates = 0, overflowEmbeddings = 0, validIsolates = 0;
        for (int i = 0; i < m; i++)
        {
            var t = w.Original[i];
            var top = stack[depth - 1];
            switch (t)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                {
                    bool rtl = t is BidiClass.RLE or BidiClass.RLO;
                    int level = rtl ? (top.Level + 1) | 1 : (top.Level + 2) & ~1;
                    w.Level[i] = top.Level;
                    if (level <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                        stack[depth++] = new Status((byte)level, t == BidiClass.RLO ? (sbyte)BidiClass.R : t == BidiClass.LRO ? (sbyte)BidiClass.L : (sbyte)-1, false);
                    else if (overflowIsolates == 0) overflowEmbeddings++;
                    break;
                }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                {
                    w.Level[i] = top.Level;
                    if (top.Override >= 0) w.Type[i] = (BidiClass)top.Override;
                    bool rtl = t == BidiClass.RLI
                        || (t == BidiClass.FSI && IsolateDirection(w, i + 1, w.MatchingPdi[i] >= 0 ? w.MatchingPdi[i] : m) == 1);
                    int level = rtl ? (top.Level + 1) | 1 : (top.Level + 2) & ~1;
                    if (level <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        validIsolates++;
                        stack[depth++] = new Status((byte)level, -1, true);
                    }
                    else overflowIsolates++;
                    break;
                }
                case BidiClass.PDI:
                    if (overflowIsolates > 0) overflowIsolates--;
                    else if (validIsolates > 0)
                    {
                        overflowEmbeddings = 0;
                        while (!stack[depth - 1].Isolate) depth--;
                        depth--;
                        validIsolates--;
                    }
                    top = stack[depth - 1];
                    w.Level[i] = top.Level;
                    if (top.Override >= 0) w.Type[i] = (BidiClass)top.Override;
                    break;
                case BidiClass.PDF:
                    w.Level[i] = top.Level;
                    if (overflowIsolates > 0) { }
                    else if (overflowEmbeddings > 0) overflowEmbeddings--;
                    else if (!top.Isolate && depth >= 2) depth--;
                    break;
                case BidiClass.B:
                    w.Level[i] = (byte)baseLevel;
                    depth = 1;
                    overflowIsolates = overflowEmbeddings = validIsolates = 0;
                    break;
                case BidiClass.BN:
                    w.Level[i] = top.Level;
                    break;
                default:
                    w.Level[i] = top.Level;
                    if (top.Override >= 0) w.Type[i] = (BidiClass)top.Override;
                    break;
            }
        }
    }

    private static bool IsRemoved(BidiClass t) =>
        t is BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO or BidiClass.PDF or BidiClass.BN;

    private static bool IsIsolateControl(BidiClass t) => t is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    // X9, BD7: level runs of the characters that remain.
    private static void BuildRuns(Work w, int m)
    {
        var runs = w.Runs;
        runs.Clear();
        int first = -1, last = -1;
        for (int i = 0; i < m; i++)
        {
            w.RunOf[i] = -1;
            if (IsRemoved(w.Original[i])) continue;
            if (first >= 0 && w.Level[i] != w.Level[first])
            {
                runs.Add((first, last));
                first = -1;
            }
            if (first < 0) first = i;
            last = i;
            w.RunOf[i] = runs.Count;
        }
        if (first >= 0) runs.Add((first, last));
    }

    // X10: isolating run sequences, each resolved by the weak, bracket, neutral and implicit rules.
    private static void ResolveSequences(Work w, int m, int baseLevel)
    {
        var runs = w.Runs;
        for (int r = 0; r < runs.Count; r++)
        {
            var (first, _) = runs[r];
            // A run that starts with a PDI closing an isolate continues that isolate's sequence.
            if (w.Original[first] == BidiClass.PDI && IsMatchedPdi(w, first)) continue;
            int count = 0;
            int run = r;
            while (true)
            {
                var (a, b) = runs[run];
                for (int i = a; i <= b; i++)
                    if (!IsRemoved(w.Original[i])) w.Seq[count++] = i;
                var lastType = w.Original[b];
                if (lastType is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI && w.MatchingPdi[b] >= 0)
                {
                    run = w.RunOf[w.MatchingPdi[b]];
                    if (run < 0) break;
                }
                else break;
            }
            ResolveSequence(w, m, baseLevel, w.Seq.AsSpan(0, count));
        }
    }

    private static bool IsMatchedPdi(Work w, int pdi)
    {
        for (int i = pdi - 1; i >= 0; i--)
            if (w.MatchingPdi[i] == pdi) return true;
        return false;
    }

    private static void ResolveSequence(Work w, int m, int baseLevel, Span<int> seq)
    {
        int n = seq.Length;
        if (n == 0) return;
        var t = w.Type;
        int level = w.Explicit[seq[0]];

        // sos and eos from the explicit levels on either side of the sequence.
        int before = baseLevel;
        for (int i = seq[0] - 1; i >= 0; i--)
            if (!IsRemoved(w.Original[i])) { before = w.Explicit[i]; break; }
        int lastIndex = seq[n - 1];
        int after = baseLevel;
        if (!(w.Original[lastIndex] is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI))
            for (int i = lastIndex + 1; i < m; i++)
                if (!IsRemoved(w.Original[i])) { after = w.Explicit[i]; break; }
        var sos = (Math.Max(before, level) & 1) == 1 ? BidiClass.R : BidiClass.L;
        var eos = (Math.Max(after, level) & 1) == 1 ? BidiClass.R : BidiClass.L;
        var embedding = (level & 1) == 1 ? BidiClass.R : BidiClass.L;

        // W1: a non-spacing mark takes the type before it (a neutral after an isolate control).
        for (int k = 0; k < n; k++)
        {
            int i = seq[k];
            if (t[i] != BidiClass.NSM) continue;
            if (k == 0) t[i] = sos;
            else t[i] = IsIsolateControl(t[seq[k - 1]]) ? BidiClass.ON : t[seq[k - 1]];
        }
        // W2: European digits after Arabic letters are Arabic digits. W3: AL is R.
        var lastStrong = sos;
        for (int k = 0; k < n; k++)
        {
            int i = seq[k];
            var c = t[i];
            if (c is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = c;
            else if (c == BidiClass.EN && lastStrong == BidiClass.AL) t[i] = BidiClass.AN;
        }
        for (int k = 0; k < n; k++)
            if (t[seq[k]] == BidiClass.AL) t[seq[k]] = BidiClass.R;
        // W4: one separator between two numbers of a kind joins them.
        for (int k = 1; k + 1 < n; k++)
        {
            var c = t[seq[k]];
            var a = t[seq[k - 1]];
            var b = t[seq[k + 1]];
            if (c == BidiClass.ES && a == BidiClass.EN && b == BidiClass.EN) t[seq[k]] = BidiClass.EN;
            else if (c == BidiClass.CS && a == b && a is BidiClass.EN or BidiClass.AN) t[seq[k]] = a;
        }
        // W5: terminators next to European digits are digits.
        for (int k = 0; k < n; k++)
        {
            if (t[seq[k]] != BidiClass.ET) continue;
            int end = k;
            while (end < n && t[seq[end]] == BidiClass.ET) end++;
            bool touches = (k > 0 && t[seq[k - 1]] == BidiClass.EN) || (end < n && t[seq[end]] == BidiClass.EN);
            if (touches) for (int j = k; j < end; j++) t[seq[j]] = BidiClass.EN;
            k = end - 1;
        }
        // W6: the remaining separators and terminators are neutral.
        for (int k = 0; k < n; k++)
            if (t[seq[k]] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[seq[k]] = BidiClass.ON;
        // W7: European digits after left-to-right text are left to right.
        lastStrong = sos;
        for (int k = 0; k < n; k++)
        {
            int i = seq[k];
            var c = t[i];
            if (c is BidiClass.L or BidiClass.R) lastStrong = c;
            else if (c == BidiClass.EN && lastStrong == BidiClass.L) t[i] = BidiClass.L;
        }

        ResolveBrackets(w, seq, sos, embedding);

        // N1, N2: runs of neutrals take the direction on both sides when it agrees, else the embedding direction.
        for (int k = 0; k < n; k++)
        {
            if (!IsNeutral(t[seq[k]])) continue;
            int end = k;
            while (end < n && IsNeutral(t[seq[end]])) end++;
            var left = k == 0 ? sos : StrongForNeutrals(t[seq[k - 1]]);
            var right = end == n ? eos : StrongForNeutrals(t[seq[end]]);
            var resolved = left == right ? left : embedding;
            for (int j = k; j < end; j++) t[seq[j]] = resolved;
            k = end - 1;
        }
        // I1, I2: implicit levels.
        for (int k = 0; k < n; k++)
        {
            int i = seq[k];
            int l = w.Explicit[i];
            var c = t[i];
            if ((l & 1) == 0)
            {
                if (c == BidiClass.R) l += 1;
                else if (c is BidiClass.AN or BidiClass.EN) l += 2;
            }
            else if (c is BidiClass.L or BidiClass.EN or BidiClass.AN) l += 1;
            w.Level[i] = (byte)Math.Min(l, MaxDepth + 1);
        }
    }

    // BD16 and N0: bracket pairs take the direction of the strong text inside them, or of their context.
    private static void ResolveBrackets(Work w, Span<int> seq, BidiClass sos, BidiClass embedding)
    {
        var t = w.Type;
        var pairs = w.Pairs;
        var stack = w.Brackets;
        pairs.Clear();
        stack.Clear();
        int n = seq.Length;
        for (int k = 0; k < n; k++)
        {
            int i = seq[k];
            if (t[i] != BidiClass.ON) continue;
            int cp = Canonical(w.Cp[i]);
            if (OpeningToClosing.TryGetValue(cp, out int closing))
            {
                if (stack.Count == 63) break;
                stack.Push((Canonical(closing), k));
            }
            else if (ClosingToOpening.ContainsKey(cp))
            {
                // The nearest open bracket of this kind closes; the ones above it stay unpaired.
                bool found = false;
                foreach (var entry in stack)
                    if (entry.closing == cp) { found = true; break; }
                if (!found) continue;
                while (true)
                {
                    var top = stack.Pop();
                    if (top.closing == cp) { pairs.Add((top.position, k)); break; }
                }
            }
        }
        if (pairs.Count == 0) return;
        pairs.Sort((a, b) => a.open.CompareTo(b.open));
        var opposite = embedding == BidiClass.L ? BidiClass.R : BidiClass.L;
        foreach (var (open, close) in pairs)
        {
            bool sameInside = false, oppositeInside = false;
            for (int k = open + 1; k < close; k++)
            {
                var s = StrongOrNone(t[seq[k]]);
                if (s == embedding) { sameInside = true; break; }
                if (s == opposite) oppositeInside = true;
            }
            BidiClass resolved;
            if (sameInside) resolved = embedding;
            else if (oppositeInside)
            {
                var context = sos;
                for (int k = open - 1; k >= 0; k--)
                {
                    var s = StrongOrNone(t[seq[k]]);
                    if (s != BidiClass.ON) { context = s; break; }
                }
                resolved = context == opposite ? opposite : embedding;
            }
            else continue;
            SetBracket(w, seq, open, resolved);
            SetBracket(w, seq, close, resolved);
        }
    }

    private static void SetBracket(Work w, Span<int> seq, int k, BidiClass resolved)
    {
        w.Type[seq[k]] = resolved;
        // Marks on the bracket follow it.
        for (int j = k + 1; j < seq.Length && w.Original[seq[j]] == BidiClass.NSM; j++) w.Type[seq[j]] = resolved;
    }

    // Canonically equivalent angle brackets pair with each other.
    private static int Canonical(int cp) => cp switch { 0x2329 => 0x3008, 0x232A => 0x3009, _ => cp };

    // L, R (digits count as R), or ON for no strong direction.
    private static BidiClass StrongOrNone(BidiClass t) => t switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.AL or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => BidiClass.ON,
    };

    /// <summary>L1 at a line end: whitespace and isolate controls at the end of the line return to the base level.</summary>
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

    /// <summary>
    /// A whole string as one line in visual order: characters of right-to-left runs reversed (by
    /// grapheme cluster, as a renderer shows them) and mirrored, the invisible directional controls
    /// left out. For tests and logs.
    /// </summary>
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
            var elements = new List<string>();
            var e = StringInfo.GetTextElementEnumerator(text.Substring(start, length));
            while (e.MoveNext())
            {
                var element = (string)e.Current;
                if (element.Length == 1 && IsInvisibleControl(element[0])) continue;
                elements.Add(element);
            }
            if (level % 2 == 1) elements.Reverse();
            foreach (var element in elements)
                sb.Append(level % 2 == 1 && element.Length == 1 ? Mirror(element[0]).ToString() : element);
        }
        return sb.ToString();
    }

    private static bool IsInvisibleControl(char c) =>
        c is '\u200E' or '\u200F' or '\u061C' || Classify(c) is BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO
            or BidiClass.PDF or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    /// <summary>The mirrored form of a bracket, as shown inside right-to-left text.</summary>
    public static char Mirror(char c)
    {
        if (OpeningToClosing.TryGetValue(c, out int closing)) return (char)closing;
        if (ClosingToOpening.TryGetValue(c, out int opening)) return (char)opening;
        return c switch
        {
            '<' => '>', '>' => '<', '«' => '»', '»' => '«', '‹' => '›', '›' => '‹',
            '≤' => '≥', '≥' => '≤',
            _ => c,
        };
    }

    private static bool IsNeutral(BidiClass t) =>
        t is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    private static bool IsWhitespaceLike(BidiClass t) =>
        t is BidiClass.WS or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI
            or BidiClass.BN or BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF;

    /// <summary>Digits count as right-to-left when resolving neutrals.</summary>
    private static BidiClass StrongForNeutrals(BidiClass t) => t is BidiClass.L ? BidiClass.L : BidiClass.R;
}
