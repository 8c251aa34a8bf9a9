using System.Text.Json;
using System.Text.Json.Serialization;
using Tavrin;

namespace Databases;

/// <summary>
/// Reads and writes an integer pair as a two-number array, <c>[x, y]</c>. A bad value throws a message-less
/// error, so the reader fills in its standard message with the path of the field.
/// </summary>
public sealed class IntPairJsonConverter : JsonConverter<Vector2Int>
{
    public override Vector2Int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException();
        var x = ReadNumber(ref reader);
        var y = ReadNumber(ref reader);
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException();
        return new Vector2Int(x, y);
    }

    private static int ReadNumber(ref Utf8JsonReader reader)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var value))
            throw new JsonException();
        return value;
    }

    public override void Write(Utf8JsonWriter writer, Vector2Int value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.x);
        writer.WriteNumberValue(value.y);
        writer.WriteEndArray();
    }
}
