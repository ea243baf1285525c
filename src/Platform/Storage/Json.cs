using System.Text.Json;
using System.Text.Json.Serialization;

namespace RiffRivals.Platform.Storage;

/// <summary>
/// Maps JSON objects onto records field by field, by name: missing keys keep their defaults,
/// unknown keys are ignored. Numbers may be written with a fraction where a whole number is wanted.
/// </summary>
public static class JsonMap
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new LenientIntConverter() },
    };

    /// <summary>The record, or null when the text is not valid JSON of that shape (the reason is logged).</summary>
    public static T? FromJson<T>(string text, string what) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"{what}: not valid JSON ({e.Message})");
            return null;
        }
    }

    // the same options laid out for people to read
    static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };

    public static string ToJson<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, indented ? Indented : Options);

    /// <summary>Reads 100, 100.0 or "100" into an int, truncating a fraction.</summary>
    sealed class LenientIntConverter : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number)
            {
                if (reader.TryGetInt32(out var i)) return i;
                var d = reader.GetDouble();
                if (d >= int.MinValue && d <= int.MaxValue) return (int)d;
                throw new JsonException("number out of range");
            }
            if (reader.TokenType == JsonTokenType.String &&
                double.TryParse(reader.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s))
                return (int)s;
            throw new JsonException($"expected a number, got {reader.TokenType}");
        }
        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }
}

/// <summary>Text values of JSON read from files the game may not have written whole.</summary>
public static class JsonText
{
    /// <summary>The string, or null when the value is not a string or its escapes are not valid
    /// Unicode (a lone surrogate such as "\ud800" parses but cannot be made into text).</summary>
    public static string? String(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String) return null;
        try { return value.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>The value as JSON text; null when its bytes are not valid UTF-8.</summary>
    public static string? Raw(JsonElement value)
    {
        try { return value.GetRawText(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>The property's name; null when it is not valid Unicode.</summary>
    public static string? Name(JsonProperty property)
    {
        try { return property.Name; }
        catch (InvalidOperationException) { return null; }
    }
}
