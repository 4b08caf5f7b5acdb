using System.Globalization;
using System.Text;

namespace Tarn.Engine;

public enum RichSizeKind : byte { None, Absolute, Percent, Delta }

/// <summary>The markup that applies to a stretch of characters.</summary>
public readonly record struct RichStyle
{
    public bool HasColor { get; init; }
    /// <summary>The tag's colour, alpha included (only with <see cref="HasColor"/>).</summary>
    public Color Color { get; init; }
    /// <summary>0..1 from an alpha tag, or -1 when none is open.</summary>
    public float Alpha { get; init; }
    public bool Bold { get; init; }
    public bool Italic { get; init; }
    public RichSizeKind SizeKind { get; init; }
    public float SizeValue { get; init; }

    public static readonly RichStyle Plain = new() { Alpha = -1 };

    /// <summary>The font size this markup gives text whose label size is <paramref name="baseSize"/> and drawn size <paramref name="effective"/>.</summary>
    public float ResolveSize(float baseSize, float effective)
    {
        float ratio = baseSize > 0 ? effective / baseSize : 1;
        return SizeKind switch
        {
            RichSizeKind.Absolute => SizeValue * ratio,
            RichSizeKind.Percent => effective * SizeValue / 100f,
            RichSizeKind.Delta => Math.Max(1, effective + SizeValue * ratio),
            _ => effective,
        };
    }
}

/// <summary>A stretch of the shown characters with one markup.</summary>
public readonly record struct RichSpan(int Start, int Length, RichStyle Style);

/// <summary>
/// Parses the rich-text tags of labels: colour (<c>&lt;color=#RRGGBB&gt;</c>, <c>#RRGGBBAA</c>, the
/// short forms and a few colour names, <c>&lt;/color&gt;</c>), bold and italic, alpha
/// (<c>&lt;alpha=#xx&gt;</c>), size (absolute, percent or ±delta, <c>&lt;/size&gt;</c>), line
/// breaks (<c>&lt;br&gt;</c>) and <c>&lt;noparse&gt;…&lt;/noparse&gt;</c>, whose content is shown as
/// written. Tag names are matched exactly as written (lowercase). Anything else between angle
/// brackets, and malformed tags, are shown as text.
/// </summary>
public static class RichText
{
    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";

    /// <summary>Parses <paramref name="source"/> into the shown characters and their spans (adjacent spans differ in markup).</summary>
    public static string Parse(string source, List<RichSpan> spans)
    {
        spans.Clear();
        if (source.IndexOf('<') < 0)
        {
            if (source.Length > 0) spans.Add(new RichSpan(0, source.Length, RichStyle.Plain));
            return source;
        }

        var sb = new StringBuilder(source.Length);
        var colors = new List<Color>();
        var sizes = new List<(RichSizeKind kind, float value)>();
        int bold = 0, italic = 0;
        float alpha = -1;
        var current = RichStyle.Plain;
        int spanStart = 0;

        void Restyle(ref RichStyle style)
        {
            var next = new RichStyle
            {
                HasColor = colors.Count > 0,
                Color = colors.Count > 0 ? colors[^1] : default,
                Alpha = alpha,
                Bold = bold > 0,
                Italic = italic > 0,
                SizeKind = sizes.Count > 0 ? sizes[^1].kind : RichSizeKind.None,
                SizeValue = sizes.Count > 0 ? sizes[^1].value : 0,
            };
            if (next == style) return;
            if (sb.Length > spanStart) spans.Add(new RichSpan(spanStart, sb.Length - spanStart, style));
            spanStart = sb.Length;
            style = next;
        }

        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (c != '<') { sb.Append(c); i++; continue; }

            if (string.CompareOrdinal(source, i, NoParseOpen, 0, NoParseOpen.Length) == 0)
            {
                int from = i + NoParseOpen.Length;
                int close = source.IndexOf(NoParseClose, from, StringComparison.Ordinal);
                int end = close < 0 ? source.Length : close;
                sb.Append(source, from, end - from);
                i = close < 0 ? source.Length : close + NoParseClose.Length;
                continue;
            }

            int gt = source.IndexOf('>', i + 1);
            int lt = source.IndexOf('<', i + 1);
            if (gt < 0 || (lt >= 0 && lt < gt)) { sb.Append(c); i++; continue; }
            var tag = source.AsSpan(i + 1, gt - i - 1);
            if (!Apply(tag, colors, sizes, ref bold, ref italic, ref alpha, sb)) { sb.Append(c); i++; continue; }
            i = gt + 1;
            Restyle(ref current);
        }
        if (sb.Length > spanStart) spans.Add(new RichSpan(spanStart, sb.Length - spanStart, current));
        return sb.ToString();
    }

    /// <summary>The shown characters only.</summary>
    public static string Strip(string source) => Parse(source, new List<RichSpan>());

    /// <summary>
    /// Markup that shows <paramref name="text"/> exactly as written, whatever it holds: for text
    /// that came from another player (names, lobby names, chat). Every "&lt;" of the text is shown
    /// inside a noparse section that ends right after it, so nothing in the text can open a tag or
    /// close the protection early.
    /// </summary>
    public static string Literal(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0)
            return text ?? "";
        return NoParseOpen + text.Replace("<", "<" + NoParseClose + NoParseOpen, StringComparison.Ordinal) + NoParseClose;
    }

    private static bool Apply(ReadOnlySpan<char> tag, List<Color> colors, List<(RichSizeKind, float)> sizes,
        ref int bold, ref int italic, ref float alpha, StringBuilder sb)
    {
        switch (tag)
        {
            case "b": bold++; return true;
            case "/b": if (bold > 0) bold--; return true;
            case "i": italic++; return true;
            case "/i": if (italic > 0) italic--; return true;
            case "/color": if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); return true;
            case "/size": if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); return true;
            case "/alpha": alpha = -1; return true;
            case "br": sb.Append('\n'); return true;
            case "/noparse": return true; // a closer without its opener
        }
        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var name = tag[..eq];
        var value = Unquote(tag[(eq + 1)..].Trim());
        switch (name)
        {
            case "color":
                if (!TryColor(value, out var color)) return false;
                colors.Add(color);
                return true;
            case "alpha":
                if (value.Length != 3 || value[0] != '#' || !byte.TryParse(value[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var a)) return false;
                alpha = a / 255f;
                return true;
            case "size":
                if (!TrySize(value, out var size)) return false;
                sizes.Add(size);
                return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TryColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is 3 or 4)
            {
                Span<char> wide = stackalloc char[hex.Length * 2];
                for (int k = 0; k < hex.Length; k++) wide[2 * k] = wide[2 * k + 1] = hex[k];
                hex = wide.ToArray();
            }
            if (hex.Length is not (6 or 8)) return false;
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits)) return false;
            if (hex.Length == 6) bits = (bits << 8) | 0xFF;
            color = Color.FromBytes((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
            return true;
        }
        switch (v)
        {
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "yellow": color = Color.Yellow; return true;
            case "orange": color = Color.FromBytes(255, 128, 0); return true;
            case "purple": color = Color.FromBytes(160, 32, 240); return true;
        }
        return false;
    }

    private static bool TrySize(ReadOnlySpan<char> v, out (RichSizeKind, float) size)
    {
        size = default;
        if (v.IsEmpty) return false;
        var kind = RichSizeKind.Absolute;
        if (v[^1] == '%') { kind = RichSizeKind.Percent; v = v[..^1]; }
        else if (v[0] is '+' or '-') kind = RichSizeKind.Delta;
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !float.IsFinite(number)) return false;
        if (kind != RichSizeKind.Delta && number <= 0) return false;
        size = (kind, Math.Min(number, 1000));
        return true;
    }
}
