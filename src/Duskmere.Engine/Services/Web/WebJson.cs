using System.Text.Json;
using System.Text.Json.Serialization;

namespace Duskmere.Engine;

/// <summary>
/// JSON of plain records. Member names map to camel case ("VersionCode" reads "versionCode") unless
/// a member carries [JsonPropertyName]; matching is exact (case-sensitive); a field missing from the
/// text keeps the record's default and an unknown field is ignored. Public fields are included.
/// </summary>
public static class WebJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>The record in <paramref name="json"/>; null for the text "null". Throws <see cref="JsonException"/> on bad text.</summary>
    public static T? Parse<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>The record in <paramref name="utf8"/>; null for the text "null". Throws <see cref="JsonException"/> on bad text.</summary>
    public static T? Parse<T>(ReadOnlySpan<byte> utf8) => JsonSerializer.Deserialize<T>(utf8, Options);

    /// <summary>The record, or null when the text is not a readable record of that kind.</summary>
    public static T? TryParse<T>(string json)
        where T : class
    {
        try
        {
            return Parse<T>(json);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);
}
