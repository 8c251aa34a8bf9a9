using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cloud.Server;

/// <summary>The one JSON form of the wire: camelCase names, enums by their defined names only, nulls left out.</summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            MaxDepth = 16,
        };
        options.Converters.Add(new StrictEnumConverter());
        return options;
    }
}
