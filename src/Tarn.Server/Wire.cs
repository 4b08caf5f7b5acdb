using System.Globalization;
using System.Text;
using Tarn.Protocol.Json;

namespace Tarn.Server;

/// <summary>Envelope text built around a record serialised once, so one relay is encoded once for all recipients.</summary>
internal static class Wire
{
    /// <summary>{"type":N,"data":record}</summary>
    public static string Single(int type, object? record)
        => string.Create(CultureInfo.InvariantCulture, $"{{\"type\":{type},\"data\":{JsonParser.Parser.Serialize(record)}}}");

    /// <summary>{"events":[{"events":[{"type":N,"data":record}, ...]}]}: one group holding the given messages.</summary>
    public static string Batch(params (int Type, object? Record)[] messages)
    {
        var sb = new StringBuilder("{\"events\":[{\"events\":[");
        for (int i = 0; i < messages.Length; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(Single(messages[i].Type, messages[i].Record));
        }
        return sb.Append("]}]}").ToString();
    }
}
