using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cloud;

/// <summary>The JSON form of the backend's wire: camelCase, enums by their defined names only, nulls left out.</summary>
internal static class CloudJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        };
        options.Converters.Add(new StrictEnumConverter());
        return options;
    }
}
