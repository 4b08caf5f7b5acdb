/*
 * Turns enum values, nullable ones included, into JSON integers and back, for the serializer
 * settings that register the shared instance. Reading branches on the token: integers are widened
 * to BigInteger and checked against the limits of the enum's underlying type before the cast,
 * while strings go through Enum.TryParse. Everything else ends in a JsonSerializationException
 * carrying the token, the enum name and the path.
 */
using System.Numerics;
using Newtonsoft.Json;

namespace Tarn.Protocol.Json;

/// <summary>
/// Writes every enumeration as its integer and reads it back without wrapping: a number outside
/// the enumeration's integer range fails the read instead of turning into another code. Codes
/// the enumeration does not name are kept, so that receivers can ignore them.
/// </summary>
internal sealed class IntegerEnumConverter : JsonConverter
{
    public static readonly IntegerEnumConverter Instance = new();

    public override bool CanConvert(Type objectType) => (Nullable.GetUnderlyingType(objectType) ?? objectType).IsEnum;

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }
        // A boxed nullable is boxed as its plain enum, so this is never a Nullable type.
        var type = value.GetType();
        writer.WriteValue(System.Convert.ChangeType(value, Enum.GetUnderlyingType(type), null));
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var nullable = Nullable.GetUnderlyingType(objectType);
        var enumType = nullable ?? objectType;
        switch (reader.TokenType)
        {
            case JsonToken.Null when nullable is not null:
                return null;
            case JsonToken.Integer:
                // Json.NET yields a BigInteger for integers beyond long, so comparing as
                // BigInteger covers ulong enums too.
                return FromInteger(reader, enumType, reader.Value switch
                {
                    BigInteger big => big,
                    var v => new BigInteger(System.Convert.ToInt64(v, null)),
                });
            // TryParse also accepts digits, so "7" reads as code 7; digits too large for the
            // underlying type return false and reach the throw below.
            case JsonToken.String when Enum.TryParse(enumType, (string)reader.Value!, ignoreCase: false, out var named):
                return named;
            default:
                throw Fail(reader, enumType);
        }
    }

    private static object FromInteger(JsonReader reader, Type enumType, BigInteger value)
    {
        var underlying = Enum.GetUnderlyingType(enumType);
        var (min, max) = Range(underlying);
        // Must precede the cast: Enum.ToObject truncates silently, so 256 for a byte enum would
        // become 0.
        if (value < min || value > max)
            throw Fail(reader, enumType);
        // Values above long.MaxValue would overflow the long cast, hence the separate ulong path.
        return underlying == typeof(ulong) ? Enum.ToObject(enumType, (ulong)value) : Enum.ToObject(enumType, (long)value);
    }

    private static (BigInteger Min, BigInteger Max) Range(Type underlying) => Type.GetTypeCode(underlying) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        _ => (ulong.MinValue, ulong.MaxValue),
    };

    /// <summary>
    /// Returned, not thrown, so callers write the throw; being a JsonException, it makes the
    /// parser's TryParse answer false.
    /// </summary>
    private static JsonSerializationException Fail(JsonReader reader, Type enumType) =>
        new($"Cannot read {reader.TokenType} '{reader.Value}' as {enumType.Name}. Path '{reader.Path}'.");
}
