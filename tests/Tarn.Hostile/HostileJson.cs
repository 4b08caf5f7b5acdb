using System.Globalization;
using System.Numerics;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tarn.Hostile;

/// <summary>
/// Seeded hostile JSON: values of the wrong type, numbers that do not fit (beyond 64 bits,
/// negative, fractions, exponents past a double), strings that are huge or full of control,
/// separator, markup and surrogate characters, nesting deeper than any reader allows, and records
/// that are one step away from valid (a field dropped, retyped or doubled). Text may be cut or
/// spoiled after it is written.
/// </summary>
public sealed class HostileJson
{
    private readonly Random _random;

    public HostileJson(Random random) => _random = random;

    /// <summary>The longest string written, in characters.</summary>
    public int MaxString { get; init; } = 64 * 1024;

    private static readonly string[] Nasty =
    [
        "", " ", "\n", "\r\n", "\u2028", "\u2029", "\u0085", "\u0000", "\u001b[31m", "\u202e", "\u200d", "\ufeff",
        "</noparse>", "<noparse>", "<color=red>", "<size=200>", "<br>", "</b>", "{0}", "{", "}", "%s", "\\", "\"", "'",
        "/kick ", "/addbot 99", "/addbot 1", "/ready ", "/changecolor 99999999999999999999", "/availablecolor ",
        "$type", "$ref", "__proto__", "constructor", "null", "NaN", "-0", "1e400", "💀", "Z\u0336\u0336\u0336\u0336\u0336\u0336",
        "ﷺ", "𝕏", "\ud800", "\udfff", "english", "true", "false", "[]", "{}",
    ];

    private static readonly string[] OddNumbers =
    [
        "99999999999999999999", "-99999999999999999999", "18446744073709551616", "9223372036854775808", "-9223372036854775809",
        "2147483648", "-2147483649", "4294967296", "-1", "0", "-0", "1.5", "0.0000001", "1e400", "-1e400", "1e-400", "1E+5",
        "123456789012345678901234567890123456789012345678901234567890",
    ];

    public int Int(int max) => _random.Next(max);

    public bool Chance(double p) => _random.NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];

    /// <summary>A hostile string.</summary>
    public string String()
    {
        switch (_random.Next(10))
        {
            case 0:
                return new string(Pick("xX<\n\u2028é".ToCharArray()), _random.Next(Chance(0.2) ? MaxString : 4096));
            case 1:
            {
                var sb = new StringBuilder();
                int n = _random.Next(1, 40);
                for (int i = 0; i < n; i++)
                    sb.Append(Pick(Nasty));
                return sb.ToString();
            }
            case 2:
            {
                var sb = new StringBuilder();
                int n = _random.Next(1, 200);
                for (int i = 0; i < n; i++)
                    sb.Append((char)_random.Next(0, 0x10000));
                return sb.ToString();
            }
            default:
                return Pick(Nasty);
        }
    }

    /// <summary>A number as JSON text that is unlikely to fit its field.</summary>
    public string NumberText() => Chance(0.8) ? Pick(OddNumbers) : _random.Next(-3, 1000).ToString(CultureInfo.InvariantCulture);

    /// <summary>Any JSON value, hostile in kind; <paramref name="depth"/> bounds the nesting of the ones it builds.</summary>
    public JToken Value(int depth = 0)
    {
        switch (_random.Next(depth > 3 ? 6 : 9))
        {
            case 0: return JValue.CreateNull();
            case 1: return new JValue(Chance(0.5));
            case 2: return new JValue(String());
            case 3: return new JValue(BigInteger.Parse(Pick(OddNumbers.Where(n => !n.Contains('.') && !n.Contains('e') && !n.Contains('E')).ToArray()), CultureInfo.InvariantCulture));
            case 4: return new JValue(_random.Next(-5, 40));
            case 5: return new JValue(_random.NextDouble() * Math.Pow(10, _random.Next(-5, 300)));
            case 6:
            {
                var array = new JArray();
                int n = _random.Next(0, 6);
                for (int i = 0; i < n; i++)
                    array.Add(Value(depth + 1));
                return array;
            }
            default:
            {
                var obj = new JObject();
                int n = _random.Next(0, 6);
                for (int i = 0; i < n; i++)
                    obj[Chance(0.5) ? Pick(Nasty) + i : "k" + i] = Value(depth + 1);
                return obj;
            }
        }
    }

    /// <summary>Nesting far past what a reader allows, as text.</summary>
    public string DeepText()
    {
        int depth = _random.Next(60, 400);
        var sb = new StringBuilder(depth * 8);
        bool objects = Chance(0.5);
        for (int i = 0; i < depth; i++)
            sb.Append(objects ? "{\"a\":" : "[");
        sb.Append(Chance(0.5) ? "1" : "\"x\"");
        for (int i = 0; i < depth; i++)
            sb.Append(objects ? '}' : ']');
        return sb.ToString();
    }

    /// <summary>A copy of a valid record one or a few steps from valid.</summary>
    public JToken Mutate(JToken template)
    {
        var copy = template.DeepClone();
        int steps = 1 + _random.Next(3);
        for (int s = 0; s < steps; s++)
            copy = MutateOnce(copy);
        return copy;
    }

    private JToken MutateOnce(JToken token)
    {
        if (token is not JContainer root || Chance(0.03))
            return Value();
        // Fields anywhere in the record are equally likely to be hit, the deepest ones included.
        var props = root.DescendantsAndSelf().OfType<JProperty>().ToList();
        var arrays = root.DescendantsAndSelf().OfType<JArray>().ToList();
        if (props.Count == 0 || (arrays.Count > 0 && Chance(0.15)))
        {
            if (arrays.Count == 0)
                return Value();
            var array = Pick(arrays);
            if (array.Count > 0 && Chance(0.5))
                array[_random.Next(array.Count)] = Value();
            else
                array.Add(Chance(0.5) && array.Count > 0 ? array[0].DeepClone() : Value());
            return token;
        }
        var prop = Pick(props);
        if (prop.Value is JValue { Type: JTokenType.Integer or JTokenType.Float } && Chance(0.6))
        {
            // A number that does not fit its field, written as a number.
            var text = NumberText();
            prop.Value = JToken.Parse(text.Contains("e", StringComparison.OrdinalIgnoreCase) && text.Contains("400", StringComparison.Ordinal) ? "99999999999999999999" : text);
            return token;
        }
        switch (_random.Next(5))
        {
            case 0:
                ((JObject)prop.Parent!)[Chance(0.5) ? Pick(Nasty) : "extra" + _random.Next(9)] = Value();
                break;
            case 1:
                prop.Remove();
                break;
            case 2:
                prop.Value = Value();
                break;
            case 3:
                prop.Value = new JValue(String());
                break;
            default:
                prop.Value = new JArray(prop.Value.DeepClone());
                break;
        }
        return token;
    }

    /// <summary>The token as text; sometimes spoiled: cut, doubled, a number swapped for one that does not fit, or nested too deep.</summary>
    public string Text(JToken token)
    {
        var text = token.ToString(Formatting.None);
        switch (_random.Next(14))
        {
            case 0:
                return text.Length > 1 ? text[.._random.Next(1, text.Length)] : "{";
            case 1:
                return text + text;
            case 2:
                return text + Pick(new[] { " x", "]", "}", ",", "\u0000" });
            case 3:
            {
                // A number literal swapped for one that does not fit: 1e400 cannot be a JToken.
                int at = text.IndexOfAny("0123456789".ToCharArray());
                if (at < 0)
                    return text;
                int end = at;
                while (end < text.Length && (char.IsDigit(text[end]) || text[end] is '.' or 'e' or 'E' or '-' or '+'))
                    end++;
                return text[..at] + NumberText() + text[end..];
            }
            case 4:
                return DeepText();
            default:
                return text;
        }
    }
}
