using System.Globalization;
using System.Text;

namespace Tarn.Engine;

/// <summary>
/// A stretch of one line with one markup and one direction, placed in visual order. The
/// drawing backend may keep its shaped glyphs in <see cref="BackendData"/>; a new layout
/// makes new runs.
/// </summary>
public sealed class TextRun
{
    /// <summary>First shown character (index into <see cref="TextLayoutResult.Plain"/>) and count, in logical order.</summary>
    public int Start, Length;
    /// <summary>Left edge from the line's start, and advance width.</summary>
    public float X, Width;
    public TextStyle Style;
    /// <summary>The run has a colour tag of its own (<see cref="Color"/>, alpha included).</summary>
    public bool HasColor;
    public Color Color;
    /// <summary>0..1 from an alpha tag, or -1.</summary>
    public float Alpha = -1;
    /// <summary>Resolved bidirectional level; odd levels run right to left.</summary>
    public byte Level;
    public object? BackendData;

    public bool RightToLeft => (Level & 1) == 1;

    /// <summary>The run's colour given the label's colour: the tag's colour or the label's, times the label's alpha.</summary>
    public Color Resolve(Color label)
    {
        var c = HasColor ? Color : label with { A = 1 };
        float a = HasColor ? Color.A : 1;
        if (Alpha >= 0) a = Alpha;
        return c with { A = a * label.A };
    }
}

/// <summary>One laid-out line.</summary>
public struct TextLine
{
    /// <summary>Shown characters [Start, End) that belong to the line (spaces at a wrap are left out).</summary>
    public int Start, End;
    public int FirstRun, RunCount;
    /// <summary>Top of the line from the top of the block, its height and its baseline from its top.</summary>
    public float Y, Height, Ascent;
    public float Width;
}

/// <summary>A laid-out label: shown characters, lines and runs. Positions are in canvas units.</summary>
public sealed class TextLayoutResult
{
    public string Plain { get; internal set; } = "";
    /// <summary>The size the text was laid out at (smaller than asked when best fit shrank it).</summary>
    public float FontSize { get; internal set; }
    /// <summary>Width of the widest line and height of all lines.</summary>
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public int BaseLevel { get; internal set; }
    public List<TextLine> Lines { get; } = new();
    public List<TextRun> Runs { get; } = new();

    /// <summary>Where the line starts inside a rectangle of the given width.</summary>
    public float AlignX(int line, float rectWidth, TextAlignment alignment)
    {
        float w = Lines[line].Width;
        return ((int)alignment % 3) switch
        {
            0 => 0,
            1 => (rectWidth - w) / 2f,
            _ => rectWidth - w,
        };
    }

    /// <summary>Where the block starts inside a rectangle of the given height.</summary>
    public float AlignY(float rectHeight, TextAlignment alignment) => ((int)alignment / 3) switch
    {
        0 => 0,
        1 => (rectHeight - Height) / 2f,
        _ => rectHeight - Height,
    };

    /// <summary>The line a caret at <paramref name="index"/> sits on.</summary>
    public int LineOf(int index)
    {
        for (int i = 0; i < Lines.Count; i++)
        {
            var l = Lines[i];
            bool last = i == Lines.Count - 1;
            if (index < l.Start) return Math.Max(0, i - 1);
            if (index <= l.End && (index < l.End || last || Lines[i + 1].Start > l.End)) return i;
        }
        return Math.Max(0, Lines.Count - 1);
    }

    /// <summary>The caret's distance from the start of its line (before alignment).</summary>
    public float CaretX(int index, ITextMeasurer measurer)
    {
        if (Lines.Count == 0) return 0;
        var line = Lines[LineOf(index)];
        TextRun? last = null;
        for (int r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
        {
            var run = Runs[r];
            if (index >= run.Start && index < run.Start + run.Length)
            {
                float offset = measurer.Measure(Plain.AsSpan(run.Start, index - run.Start), run.Style);
                return run.RightToLeft ? run.X + run.Width - offset : run.X + offset;
            }
            if (last == null || run.Start > last.Start) last = run;
        }
        if (last == null) return BaseLevel == 1 ? line.Width : 0;
        if (index <= line.Start) return last.RightToLeft ? line.Width : 0;
        return last.RightToLeft ? last.X : last.X + last.Width;
    }

    /// <summary>The caret index nearest to <paramref name="x"/> (from the line's start) on a line.</summary>
    public int IndexAt(int lineIndex, float x, ITextMeasurer measurer)
    {
        if (Lines.Count == 0) return 0;
        lineIndex = Math.Clamp(lineIndex, 0, Lines.Count - 1);
        var line = Lines[lineIndex];
        if (line.RunCount == 0) return line.Start;
        var first = Runs[line.FirstRun];
        var end = Runs[line.FirstRun + line.RunCount - 1];
        if (x <= first.X) return first.RightToLeft ? first.Start + first.Length : first.Start;
        if (x >= end.X + end.Width) return end.RightToLeft ? end.Start : end.Start + end.Length;
        for (int r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
        {
            var run = Runs[r];
            if (x > run.X + run.Width) continue;
            float local = run.RightToLeft ? run.X + run.Width - x : x - run.X;
            int best = run.Start;
            float bestDistance = Math.Abs(local);
            var span = Plain.AsSpan(run.Start, run.Length);
            int offset = 0;
            while (offset < span.Length)
            {
                offset += Math.Max(1, StringInfo.GetNextTextElementLength(span[offset..]));
                float w = measurer.Measure(span[..offset], run.Style);
                float d = Math.Abs(local - w);
                if (d < bestDistance) { bestDistance = d; best = run.Start + offset; }
            }
            return best;
        }
        return line.End;
    }
}

/// <summary>What a label is laid out with.</summary>
public readonly record struct TextLayoutSettings(
    string? Font,
    float FontSize,
    float BaseSize,
    bool RightToLeft,
    float MaxWidth,
    float LineSpacing);

/// <summary>
/// Lays out shown characters with their markup: paragraphs at line breaks, greedy wrapping at
/// spaces, around ideographs and between clusters of scripts written without spaces (a word
/// wider than the line is cut between clusters), bidirectional levels per paragraph and runs
/// in visual order per line.
/// </summary>
public sealed class TextLayouter
{
    private byte[] _levels = new byte[256];
    private byte[] _runLevels = new byte[32];
    private int[] _order = new int[32];
    private readonly List<(int start, int length, int span)> _logical = new();
    private IReadOnlyList<RichSpan> _spans = Array.Empty<RichSpan>();
    private string _plain = "";
    private TextLayoutSettings _settings;
    private ITextMeasurer _measurer = SimpleTextMeasurer.Instance;
    private TextLayoutResult _result = null!;

    [ThreadStatic] private static TextLayouter? _shared;

    /// <summary>A layouter for the calling thread.</summary>
    public static TextLayouter Shared => _shared ??= new TextLayouter();

    public TextLayoutResult Layout(string plain, IReadOnlyList<RichSpan> spans, in TextLayoutSettings settings, ITextMeasurer measurer)
    {
        _plain = plain;
        _spans = spans;
        _settings = settings;
        _measurer = measurer;
        var result = _result = new TextLayoutResult { Plain = plain, FontSize = settings.FontSize, BaseLevel = settings.RightToLeft ? 1 : 0 };
        if (_levels.Length < plain.Length) _levels = new byte[Math.Max(plain.Length, _levels.Length * 2)];

        int p = 0;
        float y = 0;
        while (true)
        {
            int nl = plain.IndexOf('\n', p);
            int end = nl < 0 ? plain.Length : nl;
            int contentEnd = end > p && plain[end - 1] == '\r' ? end - 1 : end;
            y = LayoutParagraph(p, contentEnd, y);
            if (nl < 0) break;
            p = nl + 1;
        }
        float width = 0;
        foreach (var l in result.Lines) width = Math.Max(width, l.Width);
        result.Width = width;
        result.Height = y;
        _result = null!;
        _spans = Array.Empty<RichSpan>();
        return result;
    }

    private int SpanAt(int index)
    {
        // Spans are contiguous and sorted: binary search.
        int lo = 0, hi = _spans.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var s = _spans[mid];
            if (index < s.Start) hi = mid - 1;
            else if (index >= s.Start + s.Length) lo = mid + 1;
            else return mid;
        }
        return -1;
    }

    private TextStyle StyleOf(int span)
    {
        var s = _settings;
        if (span < 0) return new TextStyle(s.Font, s.FontSize);
        var rich = _spans[span].Style;
        return new TextStyle(s.Font, rich.ResolveSize(s.BaseSize, s.FontSize), rich.Bold, rich.Italic);
    }

    /// <summary>Width of [a, b), measured per markup span.</summary>
    private float MeasureRange(int a, int b)
    {
        float w = 0;
        while (a < b)
        {
            int span = SpanAt(a);
            int end = span < 0 ? b : Math.Min(b, _spans[span].Start + _spans[span].Length);
            w += _measurer.Measure(_plain.AsSpan(a, end - a), StyleOf(span));
            a = end;
        }
        return w;
    }

    private float LayoutParagraph(int ps, int pe, float y)
    {
        int baseLevel = _settings.RightToLeft ? 1 : 0;
        var text = _plain.AsSpan(ps, pe - ps);
        Bidi.ResolveLevels(text, baseLevel, _levels.AsSpan(ps, pe - ps));

        float maxW = _settings.MaxWidth > 0 && float.IsFinite(_settings.MaxWidth) ? _settings.MaxWidth : float.PositiveInfinity;
        if (pe == ps) return EmitLine(ps, ps, y, baseLevel);
        if (float.IsPositiveInfinity(maxW)) return EmitLine(ps, pe, y, baseLevel);

        int lineStart = ps;
        float lineW = 0;
        int a = ps;
        while (a < pe)
        {
            // A word between spaces that may break inside (ideographs, kana) moves to the next
            // line whole when it fits there: a short Japanese word in a Latin line is not split.
            if (a > lineStart && TextBreaks.IsSpace(_plain[a - 1]))
            {
                int wordEnd = a;
                while (wordEnd < pe && !TextBreaks.IsSpace(_plain[wordEnd])) wordEnd++;
                if (NextBreak(a, pe) < wordEnd)
                {
                    float wordW = MeasureRange(a, wordEnd);
                    if (lineW + wordW > maxW + 0.01f && wordW <= maxW + 0.01f)
                    {
                        y = EmitLine(lineStart, TrimEnd(lineStart, a), y, baseLevel);
                        lineStart = a;
                        lineW = 0;
                    }
                }
            }
            int b = NextBreak(a, pe);
            int core = b;
            while (core > a && TextBreaks.IsSpace(_plain[core - 1])) core--;
            float wCore = MeasureRange(a, core);
            if (lineW + wCore > maxW + 0.01f && a > lineStart)
            {
                y = EmitLine(lineStart, TrimEnd(lineStart, a), y, baseLevel);
                lineStart = a;
                lineW = 0;
            }
            if (wCore > maxW + 0.01f && a == lineStart)
            {
                // A word wider than the line: cut it between clusters.
                int piece = a;
                float pieceW = 0;
                int c = a;
                while (c < core)
                {
                    int len = Math.Max(1, StringInfo.GetNextTextElementLength(_plain.AsSpan(c, core - c)));
                    float w = MeasureRange(c, c + len);
                    if (pieceW + w > maxW + 0.01f && c > piece)
                    {
                        y = EmitLine(piece, c, y, baseLevel);
                        piece = c;
                        pieceW = 0;
                    }
                    pieceW += w;
                    c += len;
                }
                lineStart = piece;
                lineW = pieceW + MeasureRange(core, b);
                a = b;
                continue;
            }
            lineW += wCore + MeasureRange(core, b);
            a = b;
        }
        return EmitLine(lineStart, pe, y, baseLevel);
    }

    private int TrimEnd(int start, int end)
    {
        while (end > start && TextBreaks.IsSpace(_plain[end - 1])) end--;
        return end;
    }

    /// <summary>The next place after <paramref name="a"/> where a line may break (or the paragraph end).</summary>
    private int NextBreak(int a, int pe)
    {
        int i = a;
        int prevCp = -1;
        bool prevSpace = false;
        while (i < pe)
        {
            int len = Math.Max(1, StringInfo.GetNextTextElementLength(_plain.AsSpan(i, pe - i)));
            int cp = CodePoint(i);
            bool space = TextBreaks.IsSpace(_plain[i]);
            if (i > a)
            {
                bool brk;
                if (prevSpace) brk = !space;
                else if (space) brk = false;
                else if ((TextBreaks.IsWide(prevCp) || TextBreaks.IsWide(cp)) && !TextBreaks.NoBreakBefore(cp) && !TextBreaks.NoBreakAfter(prevCp)) brk = true;
                else if (TextBreaks.IsSpacelessScript(prevCp) && TextBreaks.IsSpacelessScript(cp)) brk = true;
                else brk = prevCp == '-' && char.IsLetterOrDigit(_plain[i]);
                if (brk) return i;
            }
            prevCp = cp;
            prevSpace = space;
            i += len;
        }
        return pe;
    }

    private int CodePoint(int i)
    {
        char c = _plain[i];
        if (char.IsHighSurrogate(c) && i + 1 < _plain.Length && char.IsLowSurrogate(_plain[i + 1])) return char.ConvertToUtf32(c, _plain[i + 1]);
        return c;
    }

    private float EmitLine(int start, int end, float y, int baseLevel)
    {
        var result = _result;
        var levels = _levels.AsSpan(start, end - start);
        Bidi.ResetTrailingWhitespace(_plain.AsSpan(start, end - start), levels, baseLevel);

        // Logical runs: same markup span and same level.
        _logical.Clear();
        int i = start;
        while (i < end)
        {
            int span = SpanAt(i);
            int spanEnd = span < 0 ? end : Math.Min(end, _spans[span].Start + _spans[span].Length);
            byte level = _levels[i];
            int j = i + 1;
            while (j < spanEnd && _levels[j] == level) j++;
            _logical.Add((i, j - i, span));
            i = j;
        }

        int n = _logical.Count;
        if (_runLevels.Length < n) { _runLevels = new byte[n * 2]; _order = new int[n * 2]; }
        for (int k = 0; k < n; k++) _runLevels[k] = _levels[_logical[k].start];
        Bidi.VisualOrder(_runLevels.AsSpan(0, n), _order.AsSpan(0, n));

        float ascent = 0, descent = 0, lineHeight = 0;
        float x = 0;
        int firstRun = result.Runs.Count;
        for (int k = 0; k < n; k++)
        {
            var (s, len, span) = _logical[_order[k]];
            var style = StyleOf(span);
            var run = new TextRun
            {
                Start = s,
                Length = len,
                X = x,
                Style = style,
                Level = _runLevels[_order[k]],
            };
            if (span >= 0)
            {
                var rich = _spans[span].Style;
                run.HasColor = rich.HasColor;
                run.Color = rich.Color;
                run.Alpha = rich.Alpha;
            }
            run.Width = _measurer.Measure(_plain.AsSpan(s, len), style);
            x += run.Width;
            var m = _measurer.GetMetrics(style);
            ascent = Math.Max(ascent, m.Ascent);
            descent = Math.Max(descent, m.Descent);
            lineHeight = Math.Max(lineHeight, m.LineHeight);
            result.Runs.Add(run);
        }
        if (n == 0)
        {
            var m = _measurer.GetMetrics(StyleOf(SpanAt(Math.Max(0, Math.Min(start, _plain.Length - 1)))));
            ascent = m.Ascent;
            descent = m.Descent;
            lineHeight = m.LineHeight;
        }
        float height = lineHeight * _settings.LineSpacing;
        result.Lines.Add(new TextLine
        {
            Start = start,
            End = end,
            FirstRun = firstRun,
            RunCount = n,
            Y = y,
            Height = height,
            Ascent = (height - (ascent + descent)) / 2f + ascent,
            Width = x,
        });
        return y + height;
    }
}
