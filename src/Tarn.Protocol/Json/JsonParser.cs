using System.Collections;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tarn.Protocol.Json;

/// <summary>
/// The one JSON codec of every wire record. Keys are the field names, case-sensitive; every
/// enumeration is an integer; nulls are written; output is compact with every non-ASCII character
/// escaped; unknown keys are ignored on reading; date-times are ISO 8601; a JSON value kept as
/// <see cref="JToken"/> stays exactly as it came. A read that fails throws a <see cref="JsonException"/>.
/// </summary>
public static class JsonParser
{
    /// <summary>The codec with explicit settings.</summary>
    public static class Convert
    {
        /// <summary>Fresh settings with the codec's conventions.</summary>
        public static JsonSerializerSettings DefaultSettings() => new()
        {
            Formatting = Formatting.None,
            StringEscapeHandling = StringEscapeHandling.EscapeNonAscii,
            NullValueHandling = NullValueHandling.Include,
            MissingMemberHandling = MissingMemberHandling.Ignore,
            // Lists and maps are replaced, never merged into what a constructor made.
            ObjectCreationHandling = ObjectCreationHandling.Replace,
            // Keys such as "$id" or "$type" are plain data (lobby data maps hold any key).
            MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
            TypeNameHandling = TypeNameHandling.None,
            // Strings that look like dates stay strings inside raw values.
            DateParseHandling = DateParseHandling.None,
            DateFormatHandling = DateFormatHandling.IsoDateFormat,
            DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind,
            FloatParseHandling = FloatParseHandling.Double,
            Culture = CultureInfo.InvariantCulture,
            MaxDepth = 64,
            Converters = { IntegerEnumConverter.Instance },
        };

        public static T? Deserialize<T>(string? json, JsonSerializerSettings? settings = null) =>
            (T?)Deserialize(json, typeof(T), settings);

        public static object? Deserialize(string? json, Type type, JsonSerializerSettings? settings = null)
        {
            ArgumentNullException.ThrowIfNull(type);
            if (json is null)
                throw new JsonReaderException("No JSON text to read.");
            var serializer = settings is null ? DefaultSerializer : Create(settings);
            using var reader = new ExactKeyReader(new StringReader(json), serializer, type);
            object? value;
            try
            {
                value = serializer.Deserialize(reader, type);
            }
            catch (Exception e) when (e is not JsonException)
            {
                throw new JsonSerializationException($"Cannot read {type.Name}: {e.Message}", e);
            }
            if (!reader.SawValue)
                throw new JsonReaderException("No JSON value in the text.");
            return value;
        }

        public static string Serialize(object? obj, JsonSerializerSettings? settings = null)
        {
            var serializer = settings is null ? DefaultSerializer : Create(settings);
            var text = new StringWriter(new StringBuilder(256), CultureInfo.InvariantCulture);
            using (var writer = new JsonTextWriter(text))
                serializer.Serialize(writer, obj);
            return text.ToString();
        }

        // Shared by every call without explicit settings; it is never changed after creation.
        private static readonly JsonSerializer DefaultSerializer = Create(DefaultSettings());

        private static JsonSerializer Create(JsonSerializerSettings settings)
        {
            var serializer = JsonSerializer.Create(settings);
            serializer.CheckAdditionalContent = true;
            return serializer;
        }
    }

    /// <summary>The codec with its default conventions.</summary>
    public static class Parser
    {
        public static T? Parse<T>(string? json) => Convert.Deserialize<T>(json);

        public static object? Parse(string? json, Type type) => Convert.Deserialize(json, type);

        /// <summary>Like <see cref="Parse{T}(string?)"/>, answering false instead of throwing.</summary>
        public static bool TryParse<T>(string? json, out T? value)
        {
            try
            {
                value = Parse<T>(json);
                return true;
            }
            catch (JsonException)
            {
                value = default;
                return false;
            }
        }

        public static string Serialize(object? obj) => Convert.Serialize(obj);

        /// <summary>Reads a JSON array into its untyped values.</summary>
        public static List<JToken> Decode(string? json) =>
            Parse<List<JToken>>(json) ?? throw new JsonSerializationException("Expected a JSON array, got null.");

        public static string Encode(IEnumerable list) => Serialize(list);

        /// <summary>A value as a JSON value (null becomes JSON null), written through the codec's text.</summary>
        public static JToken ToToken(object? value)
        {
            if (value is JToken token)
                return token.DeepClone();
            using var reader = new JsonTextReader(new StringReader(Serialize(value)))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            return JToken.ReadFrom(reader);
        }

        /// <summary>Reads a JSON value kept as it came (a raw <c>data</c> field) into a record.</summary>
        public static T? FromToken<T>(JToken? token) =>
            Parse<T>(token is null ? "null" : token.ToString(Formatting.None));
    }
}
