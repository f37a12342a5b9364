using System.Text.Json;
using System.Text.Json.Serialization;

namespace Upright.Game;

/// <summary>The ad-type document: its top-level member "adstype", an array of elements carrying the code.</summary>
public sealed class Json_ads_dataClass
{
    public List<Adstype>? adstype;
}

/// <summary>One element of the ad-type document; <see cref="type"/> holds the code as a decimal integer in text.</summary>
public sealed class Adstype
{
    [JsonConverter(typeof(LenientTextConverter))]
    public string? type;
}

/// <summary>
/// Reads a member as text: a JSON string as it is, a number as its digits (the code is sometimes written unquoted),
/// and anything else as missing, so one odd element stops the processing at that element and not before.
/// </summary>
internal sealed class LenientTextConverter : JsonConverter<string?>
{
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String: return reader.GetString();
            case JsonTokenType.Number:
                return System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan);
            default:
                reader.Skip();
                return null;
        }
    }

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}

/// <summary>The JSON record reader for the ad-type document: member names match field names exactly, others are ignored.</summary>
public static class AdTypeDocument
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, MaxDepth = 64 };

    /// <summary>No real document carries more than a handful of elements; a longer one is refused before it is read.</summary>
    public const int MaxElements = 64;

    /// <summary>The record, or null with the reason when the text is not such a document.</summary>
    public static Json_ads_dataClass? Read(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text)) { problem = "the document is empty"; return null; }
        try
        {
            using var json = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            if (ElementCount(json.RootElement) is int count && count > MaxElements)
            {
                problem = $"the \"adstype\" array holds {count} elements, more than the {MaxElements} a document may carry";
                return null;
            }
            var record = json.RootElement.Deserialize<Json_ads_dataClass>(Options);
            if (record == null) problem = "the document holds no record";
            else if (record.adstype == null) problem = "the document has no \"adstype\" array";
            return problem == null ? record : null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            problem = $"the document is not valid ({ex.Message})";
            return null;
        }
    }

    /// <summary>Length of the "adstype" array the record reader would keep (the last member of that name), if any.</summary>
    private static int? ElementCount(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return null;
        int? count = null;
        foreach (var member in root.EnumerateObject())
            if (member.NameEquals("adstype")) count = member.Value.ValueKind == JsonValueKind.Array ? member.Value.GetArrayLength() : null;
        return count;
    }
}
