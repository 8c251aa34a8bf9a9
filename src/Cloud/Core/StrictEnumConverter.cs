using System.Collections.Frozen;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cloud;

/// <summary>
/// Enumerations on the wire as their camelCase names, and only those: a number, a number in a string, a list of
/// names or a name the enumeration does not define is refused with a <see cref="JsonException"/>, so every reader
/// sees one of the defined values. Names are matched ignoring case. The backend and its client both use it.
/// </summary>
internal sealed class StrictEnumConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    private sealed class Converter<T> : JsonConverter<T> where T : struct, Enum
    {
        private static readonly FrozenDictionary<string, T> ByName =
            Enum.GetValues<T>().ToFrozenDictionary(v => v.ToString(), v => v, StringComparer.OrdinalIgnoreCase);

        private static readonly FrozenDictionary<T, string> Names =
            Enum.GetValues<T>().Distinct().ToFrozenDictionary(v => v, v => JsonNamingPolicy.CamelCase.ConvertName(v.ToString()));

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException($"A {typeof(T).Name} is written as one of its names.");
            var text = reader.GetString()!;
            return ByName.TryGetValue(text, out var value)
                ? value
                : throw new JsonException($"'{Shorten(text)}' is not a {typeof(T).Name}; one of {string.Join(", ", Names.Values)} is.");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteStringValue(Names.TryGetValue(value, out var name)
                ? name
                : throw new JsonException($"{Convert.ToInt64(value)} names no {typeof(T).Name}."));

        private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
    }
}
