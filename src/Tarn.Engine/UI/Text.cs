namespace Tarn.Engine;

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A text label in the node's rectangle: rich-text markup (unless switched off), wrapping,
/// alignment, line spacing, a right-to-left base direction, and best fit, which shrinks the
/// size (whole steps between <see cref="MinSize"/> and <see cref="MaxSize"/>) until the text
/// fits. Layouts are measured through the world's text measurer and kept until something that
/// affects them changes.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _value = "";
    private string? _parsedFrom;
    private bool _parsedRich;
    private string _plain = "";
    private readonly List<RichSpan> _spans = new();

    private TextLayoutResult? _layout;
    private LayoutKey _layoutKey;
    private TextLayoutResult? _unwrapped;
    private LayoutKey _unwrappedKey;
    private TextLayoutResult? _wrappedAtSize;
    private LayoutKey _wrappedKey;

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    public float FontSize { get; set; } = 24;
    /// <summary>Font family asked for; the backend falls back per glyph.</summary>
    public string? Font { get; set; }
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    /// <summary>Lays the text out right to left (the base direction of its paragraphs).</summary>
    public bool RightToLeft { get; set; }
    public bool RichText { get; set; } = true;
    public bool Wrap { get; set; } = true;
    /// <summary>Multiplies the height of every line.</summary>
    public float LineSpacing { get; set; } = 1f;
    public bool BestFit { get; set; }
    public float MinSize { get; set; } = 10;
    public float MaxSize { get; set; } = 40;
    /// <summary>Moves the drawn text inside its rectangle (an input field keeps its caret in view with it).</summary>
    public System.Numerics.Vector2 ScrollOffset { get; set; }

    /// <summary>The characters shown (markup removed).</summary>
    public string ShownText
    {
        get { Parse(); return _plain; }
    }

    private UISystem? _system;

    /// <summary>The measurer of the world the label lives in.</summary>
    public ITextMeasurer Measurer
    {
        get
        {
            var world = (object?)Node == null ? null : Node.World;
            if (world == null) return SimpleTextMeasurer.Instance;
            if (_system == null || !ReferenceEquals(_system.World, world)) _system = UISystem.Find(world);
            return _system?.TextMeasurer ?? SimpleTextMeasurer.Instance;
        }
    }

    /// <summary>The layout drawn in the current rectangle.</summary>
    public TextLayoutResult Layout
    {
        get
        {
            Parse();
            var rect = RectTransform.Rect;
            var measurer = Measurer;
            float width = Wrap ? Math.Max(0, rect.Width) : 0;
            var key = new LayoutKey(_plain, Font, FontSize, RightToLeft, width, LineSpacing, BestFit, BestFit ? rect.Height : 0, BestFit ? MinSize : 0, BestFit ? MaxSize : 0, BestFit && !Wrap ? rect.Width : 0, measurer);
            if (_layout != null && key == _layoutKey) return _layout;
            _layoutKey = key;
            _layout = BestFit ? FitLayout(rect, measurer) : Run(FontSize, Wrap ? width : 0, measurer);
            if (!BestFit && Wrap) { _wrappedAtSize = _layout; _wrappedKey = key; }
            return _layout;
        }
    }

    /// <summary>Width of the text on one line per paragraph, at <see cref="FontSize"/>.</summary>
    public float PreferredWidth
    {
        get
        {
            Parse();
            var measurer = Measurer;
            var key = new LayoutKey(_plain, Font, FontSize, RightToLeft, 0, LineSpacing, false, 0, 0, 0, 0, measurer);
            if (_unwrapped == null || key != _unwrappedKey)
            {
                _unwrapped = Run(FontSize, 0, measurer);
                _unwrappedKey = key;
            }
            return _unwrapped.Width;
        }
    }

    /// <summary>Height of the text wrapped at the current width, at <see cref="FontSize"/>.</summary>
    public float PreferredHeight => PreferredHeightFor(Wrap ? RectTransform.Rect.Width : 0);

    /// <summary>Height of the text wrapped at <paramref name="width"/> (0: unwrapped), at <see cref="FontSize"/>.</summary>
    public float PreferredHeightFor(float width)
    {
        Parse();
        var measurer = Measurer;
        width = Math.Max(0, width);
        var key = new LayoutKey(_plain, Font, FontSize, RightToLeft, width, LineSpacing, false, 0, 0, 0, 0, measurer);
        if (_wrappedAtSize == null || key != _wrappedKey)
        {
            _wrappedAtSize = Run(FontSize, width, measurer);
            _wrappedKey = key;
        }
        return _wrappedAtSize.Height;
    }

    private TextLayoutResult Run(float size, float width, ITextMeasurer measurer) =>
        TextLayouter.Shared.Layout(_plain, _spans, new TextLayoutSettings(Font, size, FontSize, RightToLeft, width, LineSpacing), measurer);

    private TextLayoutResult FitLayout(Rect rect, ITextMeasurer measurer)
    {
        int lo = (int)MathF.Ceiling(Math.Max(1, MinSize));
        int hi = (int)MathF.Floor(Math.Max(lo, MaxSize));
        float width = Wrap ? rect.Width : 0;
        bool Fits(TextLayoutResult l) => l.Height <= rect.Height + 0.01f && (Wrap || l.Width <= rect.Width + 0.01f) && !CutWords(l);
        var best = Run(lo, width, measurer);
        if (!Fits(best)) return best;
        // The largest whole size that fits.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            var l = Run(mid, width, measurer);
            if (Fits(l)) { lo = mid; best = l; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>True when wrapping had to cut a word (a line ends inside one without a break).</summary>
    private bool CutWords(TextLayoutResult l)
    {
        if (!Wrap) return false;
        var text = l.Plain;
        for (int i = 0; i + 1 < l.Lines.Count; i++)
        {
            int end = l.Lines[i].End;
            int next = l.Lines[i + 1].Start;
            if (end != next || end <= 0 || end >= text.Length) continue;
            char before = text[end - 1], after = text[end];
            if (char.IsLetterOrDigit(before) && char.IsLetterOrDigit(after) && !TextBreaks.IsWide(before) && !TextBreaks.IsWide(after)
                && !TextBreaks.IsSpacelessScript(before)) return true;
        }
        return false;
    }

    private void Parse()
    {
        if (ReferenceEquals(_parsedFrom, _value) && _parsedRich == RichText) return;
        if (_parsedFrom != null && _parsedRich == RichText && string.Equals(_parsedFrom, _value, StringComparison.Ordinal)) { _parsedFrom = _value; return; }
        _parsedFrom = _value;
        _parsedRich = RichText;
        if (RichText) _plain = Engine.RichText.Parse(_value, _spans);
        else
        {
            _plain = _value;
            _spans.Clear();
            if (_value.Length > 0) _spans.Add(new RichSpan(0, _value.Length, RichStyle.Plain));
        }
    }

    /// <summary>The caret before shown character <paramref name="index"/>, in canvas units, moved by <paramref name="offset"/>.</summary>
    public Rect CaretRect(int index, System.Numerics.Vector2 offset, float width = 2)
    {
        var layout = Layout;
        var rect = RectTransform.Rect;
        var measurer = Measurer;
        if (layout.Lines.Count == 0)
        {
            var m = measurer.GetMetrics(new TextStyle(Font, FontSize));
            float h = m.LineHeight * LineSpacing;
            float x0 = ((int)Alignment % 3) switch { 0 => 0, 1 => rect.Width / 2, _ => rect.Width };
            float y0 = ((int)Alignment / 3) switch { 0 => 0, 1 => (rect.Height - h) / 2, _ => rect.Height - h };
            return new Rect(rect.X + x0 + offset.X - width / 2, rect.Y + y0 + offset.Y, width, h);
        }
        index = Math.Clamp(index, 0, layout.Plain.Length);
        int line = layout.LineOf(index);
        var l = layout.Lines[line];
        float x = rect.X + layout.AlignX(line, rect.Width, Alignment) + layout.CaretX(index, measurer) + offset.X;
        float y = rect.Y + layout.AlignY(rect.Height, Alignment) + l.Y + offset.Y;
        return new Rect(x - width / 2, y, width, l.Height);
    }

    /// <summary>The caret index nearest to a canvas point (the scroll offset taken into account).</summary>
    public int IndexAtPoint(System.Numerics.Vector2 point)
    {
        var layout = Layout;
        if (layout.Lines.Count == 0) return 0;
        var rect = RectTransform.Rect;
        float y = point.Y - rect.Y - layout.AlignY(rect.Height, Alignment) - ScrollOffset.Y;
        int line = layout.Lines.Count - 1;
        for (int i = 0; i < layout.Lines.Count; i++)
            if (y < layout.Lines[i].Y + layout.Lines[i].Height) { line = i; break; }
        float x = point.X - rect.X - layout.AlignX(line, rect.Width, Alignment) - ScrollOffset.X;
        return layout.IndexAt(line, x, Measurer);
    }

    /// <summary>Rectangles (canvas units, scroll offset applied) covering shown characters [start, end).</summary>
    public void SelectionRects(int start, int end, List<Rect> into)
    {
        var layout = Layout;
        var rect = RectTransform.Rect;
        var measurer = Measurer;
        var text = layout.Plain;
        float top = rect.Y + layout.AlignY(rect.Height, Alignment) + ScrollOffset.Y;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            if (line.End < start || line.Start > end) continue;
            float left = rect.X + layout.AlignX(li, rect.Width, Alignment) + ScrollOffset.X;
            for (int r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
            {
                var run = layout.Runs[r];
                int a = Math.Max(start, run.Start), b = Math.Min(end, run.Start + run.Length);
                if (a >= b) continue;
                float x0 = measurer.Measure(text.AsSpan(run.Start, a - run.Start), run.Style);
                float x1 = measurer.Measure(text.AsSpan(run.Start, b - run.Start), run.Style);
                if (run.RightToLeft) (x0, x1) = (run.Width - x1, run.Width - x0);
                into.Add(new Rect(left + run.X + x0, top + line.Y, x1 - x0, line.Height));
            }
        }
    }

    protected override bool SetAnimatedFloat(string property, float value)
    {
        if (property == "fontSize") { FontSize = value; return true; }
        return base.SetAnimatedFloat(property, value);
    }

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredWidth => PreferredWidth;
    float ILayoutElement.PreferredHeight => PreferredHeight;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;

    private readonly record struct LayoutKey(
        string Plain, string? Font, float Size, bool Rtl, float Width, float Spacing,
        bool Fit, float FitHeight, float FitMin, float FitMax, float FitWidth, ITextMeasurer Measurer);
}
