using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>A sound file (WAV) under the content folder, by resource path. Written in content files as its path.</summary>
[JsonConverter(typeof(SoundClipJsonConverter))]
public sealed class SoundClip
{
    internal SoundClip(string path, string file, float lengthSeconds)
    {
        Path = path;
        FilePath = file;
        LengthSeconds = lengthSeconds;
    }

    public string Path { get; }
    public string FilePath { get; }
    public float LengthSeconds { get; }

    /// <summary>The clip's name: the last part of its path.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>Backend-owned handle (a loaded sound); null until first played.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Path;
}

internal sealed class SoundClipJsonConverter : JsonConverter<SoundClip>
{
    public override SoundClip? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("a sound must be written as its resource path");
        var path = reader.GetString()!;
        var content = World.CurrentOrNull?.Content ?? ContentLibrary.Ambient
            ?? throw new JsonException($"cannot resolve sound \"{path}\": no content library is bound");
        return content.LoadSound(path);
    }

    public override void Write(Utf8JsonWriter writer, SoundClip value, JsonSerializerOptions options) => writer.WriteStringValue(value.Path);
}
