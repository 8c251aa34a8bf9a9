using System.Text.Json;
using System.Text.Json.Serialization;

namespace Databases;

/// <summary>
/// Reads the board layouts of a game setting. Each layout may be written as one text with "\n" between
/// its rows, or, easier to read and edit, as an array of row texts, which are joined with "\n".
/// Layouts are written back as arrays of rows. A bad value throws a message-less error, so the reader
/// fills in its standard message with the path of the field.
/// </summary>
public sealed class MapDataJsonConverter : JsonConverter<List<string>>
{
    public override List<string>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException();
        var layouts = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    layouts.Add(reader.GetString()!);
                    break;
                case JsonTokenType.StartArray:
                    var rows = new List<string>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        if (reader.TokenType != JsonTokenType.String)
                            throw new JsonException();
                        rows.Add(reader.GetString()!);
                    }
                    layouts.Add(string.Join('\n', rows));
                    break;
                default:
                    throw new JsonException();
            }
        }
        return layouts;
    }

    public override void Write(Utf8JsonWriter writer, List<string> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var layout in value)
        {
            writer.WriteStartArray();
            foreach (var row in layout.Split('\n')) writer.WriteStringValue(row);
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
    }
}
