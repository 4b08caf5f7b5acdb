using System.Globalization;
using System.Text;

namespace Tarn.Server;

/// <summary>Log lines of the server, each prefixed "[Source]: ". Safe to call from any thread.</summary>
public sealed class ServerLog
{
    /// <summary>The longest line written; a longer one is cut.</summary>
    public const int MaxLine = 1000;

    private readonly Action<string>? _sink;

    public ServerLog(Action<string>? sink) => _sink = sink;

    /// <summary>Writes one line. Client text in it cannot start another line or hide text: control, format and separator characters are escaped.</summary>
    public void Info(string source, string text)
    {
        var sink = _sink;
        if (sink is null)
            return;
        try
        {
            sink($"[{source}]: {OneLine(text, MaxLine)}");
        }
        catch (Exception)
        {
            // a failing log sink must not take a request down with it
        }
    }

    /// <summary>Shortens untrusted text for a log line.</summary>
    public static string Preview(string? text, int max = 120)
    {
        if (text is null)
            return "(none)";
        return text.Length > max ? text[..max] + "..." : text;
    }

    /// <summary>The text cut to <paramref name="max"/> characters with every character that could break or disguise a line written as \uXXXX.</summary>
    public static string OneLine(string text, int max)
    {
        bool clean = text.Length <= max;
        if (clean)
        {
            foreach (var ch in text)
            {
                if (Unsafe(ch))
                {
                    clean = false;
                    break;
                }
            }
        }
        if (clean)
            return text;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 16);
        int i = 0;
        for (; i < text.Length && sb.Length < max; i++)
        {
            char ch = text[i];
            if (Unsafe(ch))
                sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
            else
                sb.Append(ch);
        }
        if (i < text.Length)
            sb.Append(CultureInfo.InvariantCulture, $"... ({text.Length - i} more)");
        return sb.ToString();
    }

    private static bool Unsafe(char ch)
    {
        if (ch < ' ' || ch is >= '\u007f' and <= '\u009f')
            return true;
        if (ch < '\u00ad')
            return false;
        var category = CharUnicodeInfo.GetUnicodeCategory(ch);
        return category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Control;
    }
}
