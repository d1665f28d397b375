using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Angler.Kit.Config;

/// <summary>
/// The game's one JSON mapping (System.Text.Json): public fields and properties by name, objects in
/// member order, enumerations as integers, an <c>EncodeNumber</c> as <c>{"value": ...}</c>.
/// Every save and reply read goes through <see cref="Options"/>, so the value conversions registered
/// at start-up hold for all of them.
/// </summary>
public static class JsonMapper
{
    static volatile bool _valueConversions;

    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>Whether start-up has registered the lenient value conversions.</summary>
    public static bool ValueConversionsRegistered => _valueConversions;

    /// <summary>
    /// Turns on the seven value conversions for every later read: numbers into text fields, texts
    /// (the empty text reading 0) and fractional numbers (truncated toward zero) into integer fields.
    /// </summary>
    public static void RegisterValueConversions() => _valueConversions = true;

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static string Serialize(object? value, Type type) => JsonSerializer.Serialize(value, type, Options);

    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static object? Deserialize(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    /// <summary>Parses a JSON object keeping its member order; a text that is not an object, or repeats a member, throws.</summary>
    public static JsonObject ParseObject(string json)
    {
        var parsed = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("The JSON text is not an object.");
        try
        {
            // Members are read lazily; reading them now makes a repeated name fail here, as a bad text.
            _ = parsed.Count;
        }
        catch (ArgumentException e)
        {
            throw new JsonException("The JSON object repeats a member: " + e.Message, e);
        }
        return parsed;
    }

    static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.Strict,
        };
        options.Converters.Add(new TextConverter());
        options.Converters.Add(new Int32Converter());
        options.Converters.Add(new Int64Converter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    sealed class TextConverter : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
                return reader.GetString();
            if (reader.TokenType == JsonTokenType.Number && _valueConversions)
            {
                if (reader.TryGetInt64(out var whole))
                    return whole.ToString(CultureInfo.InvariantCulture);
                return reader.GetDouble().ToString(CultureInfo.InvariantCulture);
            }
            throw new JsonException($"Cannot read a JSON {reader.TokenType} as text.");
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value);
    }

    /// <summary>
    /// Reads a JSON integer; with the value conversions on, also a fractional number (truncated toward
    /// zero) or a decimal text (the empty text reading 0). Anything out of range fails the read.
    /// </summary>
    static long ReadInteger(ref Utf8JsonReader reader, long min, long max, string kind)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetInt64(out var whole) && whole >= min && whole <= max)
                return whole;
            if (_valueConversions)
            {
                var truncated = Math.Truncate(reader.GetDouble());
                // Compared as doubles: long.MaxValue itself is not exactly representable.
                if (truncated >= min && truncated < (double)max + 1)
                    return (long)truncated;
            }
        }
        else if (reader.TokenType == JsonTokenType.String && _valueConversions)
        {
            var text = reader.GetString()!;
            if (text.Length == 0)
                return 0;
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) && parsed >= min && parsed <= max)
                return parsed;
            throw new JsonException($"The text \"{text}\" is not a {kind} decimal integer.");
        }
        throw new JsonException($"Cannot read a JSON {reader.TokenType} as a {kind} integer.");
    }

    sealed class Int32Converter : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            (int)ReadInteger(ref reader, int.MinValue, int.MaxValue, "32-bit");

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(value);

        public override int ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            int.Parse(reader.GetString()!, NumberStyles.Integer, CultureInfo.InvariantCulture);

        public override void WriteAsPropertyName(Utf8JsonWriter writer, int value, JsonSerializerOptions options) =>
            writer.WritePropertyName(value.ToString(CultureInfo.InvariantCulture));
    }

    sealed class Int64Converter : JsonConverter<long>
    {
        public override long Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReadInteger(ref reader, long.MinValue, long.MaxValue, "64-bit");

        public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(value);

        public override long ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            long.Parse(reader.GetString()!, NumberStyles.Integer, CultureInfo.InvariantCulture);

        public override void WriteAsPropertyName(Utf8JsonWriter writer, long value, JsonSerializerOptions options) =>
            writer.WritePropertyName(value.ToString(CultureInfo.InvariantCulture));
    }
}
