using System.Text;

namespace Tarn.Desktop.Text;

/// <summary>Plain-text preparation until rich text and shaping arrive: tag stripping and wrapping.</summary>
internal static class TextLayout
{
    /// <summary>Removes &lt;...&gt; tags naively; a '&lt;' without a closing '&gt;' stays.</summary>
    public static string StripTags(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                int reopen = text.IndexOf('<', i + 1);
                if (close > i + 1 && (reopen < 0 || reopen > close))
                {
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/>:
    /// at spaces where possible, inside a word only when the word alone is too wide (scripts
    /// without spaces break between characters). Explicit newlines always break.
    /// </summary>
    public static void Wrap(string text, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        lines.Clear();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measure(paragraph) <= maxWidth) { lines.Add(paragraph); continue; }
            var line = new StringBuilder();
            int i = 0;
            while (i < paragraph.Length)
            {
                // Next word with the spaces in front of it.
                int start = i;
                while (i < paragraph.Length && paragraph[i] == ' ') i++;
                while (i < paragraph.Length && paragraph[i] != ' ') i++;
                string piece = paragraph[start..i];
                string candidate = line.ToString() + piece;
                if (measure(candidate) <= maxWidth) { line.Append(piece); continue; }

                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                    piece = piece.TrimStart(' ');
                }
                if (measure(piece) <= maxWidth) { line.Append(piece); continue; }

                // The word alone is too wide: break it between characters (keeping surrogate pairs whole).
                int k = 0;
                while (k < piece.Length)
                {
                    int step = char.IsHighSurrogate(piece[k]) && k + 1 < piece.Length ? 2 : 1;
                    string next = piece.Substring(k, step);
                    if (line.Length > 0 && measure(line.ToString() + next) > maxWidth)
                    {
                        lines.Add(line.ToString());
                        line.Clear();
                    }
                    line.Append(next);
                    k += step;
                }
            }
            lines.Add(line.ToString());
        }
    }
}
