/*
 * Turns a JSON token or JSON text into a typed record through the shared parser, folding a null
 * result and four kinds of exception into false; other exceptions still reach the caller.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;

namespace Tarn.Client;

/// <summary>Reads a received value as a record; an unreadable one answers false instead of throwing.</summary>
internal static class WireRead
{
    public static bool TryRead<T>(JToken? token, out T? value) where T : class
    {
        try
        {
            value = JsonParser.Parser.FromToken<T>(token);
            // The parser may return null without throwing, so this test makes true guarantee a
            // non-null value.
            return value != null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException)
        {
            value = null;
            return false;
        }
    }

    public static bool TryParse<T>(string? text, out T? value) where T : class
    {
        try
        {
            value = JsonParser.Parser.Parse<T>(text);
            // As in TryRead, a null result counts as unreadable.
            return value != null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException)
        {
            value = null;
            return false;
        }
    }
}
