using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tarn.Protocol.Transport;

/// <summary>
/// Strict scanner for JSON text that locates value boundaries without building a tree,
/// so packet arguments can be handed on as the exact substring of the frame.
/// </summary>
internal static class JsonText
{
    private const int MaxDepth = 256;

    public static int SkipWhitespace(string s, int i)
    {
        while (i < s.Length && s[i] is ' ' or '\t' or '\n' or '\r')
            i++;
        return i;
    }

    /// <summary>True when <paramref name="s"/> is exactly one JSON value, optionally surrounded by whitespace.</summary>
    public static bool IsSingleValue(string s)
    {
        int i = SkipWhitespace(s, 0);
        int end = ScanValue(s, i, 0);
        return end >= 0 && SkipWhitespace(s, end) == s.Length;
    }

    /// <summary>Index just past the value that starts at <paramref name="i"/>, or -1 when there is no valid value there.</summary>
    public static int ScanValue(string s, int i, int depth = 0)
    {
        if (i >= s.Length)
            return -1;
        switch (s[i])
        {
            case '{': return depth >= MaxDepth ? -1 : ScanObject(s, i, depth + 1);
            case '[': return depth >= MaxDepth ? -1 : ScanArray(s, i, depth + 1);
            case '"': return ScanString(s, i);
            case 't': return ScanLiteral(s, i, "true");
            case 'f': return ScanLiteral(s, i, "false");
            case 'n': return ScanLiteral(s, i, "null");
            default: return ScanNumber(s, i);
        }
    }

    private static int ScanObject(string s, int i, int depth)
    {
        i = SkipWhitespace(s, i + 1);
        if (i < s.Length && s[i] == '}')
            return i + 1;
        while (true)
        {
            if (i >= s.Length || s[i] != '"')
                return -1;
            i = ScanString(s, i);
            if (i < 0)
                return -1;
            i = SkipWhitespace(s, i);
            if (i >= s.Length || s[i] != ':')
                return -1;
            i = ScanValue(s, SkipWhitespace(s, i + 1), depth);
            if (i < 0)
                return -1;
            i = SkipWhitespace(s, i);
            if (i >= s.Length)
                return -1;
            if (s[i] == '}')
                return i + 1;
            if (s[i] != ',')
                return -1;
            i = SkipWhitespace(s, i + 1);
        }
    }

    private static int ScanArray(string s, int i, int depth)
    {
        i = SkipWhitespace(s, i + 1);
        if (i < s.Length && s[i] == ']')
            return i + 1;
        while (true)
        {
            i = ScanValue(s, i, depth);
            if (i < 0)
                return -1;
            i = SkipWhitespace(s, i);
            if (i >= s.Length)
                return -1;
            if (s[i] == ']')
                return i + 1;
            if (s[i] != ',')
                return -1;
            i = SkipWhitespace(s, i + 1);
        }
    }

    public static int ScanString(string s, int i)
    {
        if (i >= s.Length || s[i] != '"')
            return -1;
        i++;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '"')
                return i + 1;
            if (c < 0x20)
                return -1;
            if (c == '\\')
            {
                if (i + 1 >= s.Length)
                    return -1;
                char e = s[i + 1];
                if (e == 'u')
                {
                    if (i + 5 >= s.Length)
                        return -1;
                    for (int k = i + 2; k < i + 6; k++)
                        if (!char.IsAsciiHexDigit(s[k]))
                            return -1;
                    i += 6;
                    continue;
                }
                if (e is not ('"' or '\\' or '/' or 'b' or 'f' or 'n' or 'r' or 't'))
                    return -1;
                i += 2;
                continue;
            }
            i++;
        }
        return -1;
    }

    private static int ScanLiteral(string s, int i, string literal)
        => string.CompareOrdinal(s, i, literal, 0, literal.Length) == 0 ? i + literal.Length : -1;

    private static int ScanNumber(string s, int i)
    {
        int start = i;
        if (i < s.Length && s[i] == '-')
            i++;
        if (i >= s.Length)
            return -1;
        if (s[i] == '0')
            i++;
        else if (s[i] is >= '1' and <= '9')
            i = SkipDigits(s, i);
        else
            return -1;
        if (i < s.Length && s[i] == '.')
        {
            int frac = i + 1;
            i = SkipDigits(s, frac);
            if (i == frac)
                return -1;
        }
        if (i < s.Length && s[i] is 'e' or 'E')
        {
            i++;
            if (i < s.Length && s[i] is '+' or '-')
                i++;
            int exp = i;
            i = SkipDigits(s, exp);
            if (i == exp)
                return -1;
        }
        return i > start ? i : -1;
    }

    private static int SkipDigits(string s, int i)
    {
        while (i < s.Length && char.IsAsciiDigit(s[i]))
            i++;
        return i;
    }

    /// <summary>Decodes the string literal occupying s[start..end) (quotes included); the literal must already be scanned.</summary>
    public static string DecodeString(string s, int start, int end)
    {
        int first = start + 1, last = end - 1;
        int slash = s.IndexOf('\\', first, last - first);
        if (slash < 0)
            return s.Substring(first, last - first);
        var sb = new StringBuilder(last - first);
        sb.Append(s, first, slash - first);
        for (int i = slash; i < last; i++)
        {
            char c = s[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            char e = s[++i];
            switch (e)
            {
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    sb.Append((char)Convert.ToUInt16(s.Substring(i + 1, 4), 16));
                    i += 4;
                    break;
                default: sb.Append(e); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Parses text already known to be valid JSON into a token, keeping strings as strings; null if it fails.</summary>
    public static JToken? ParseToken(string json)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, MaxDepth = MaxDepth + 1 };
            return JToken.ReadFrom(reader);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
