using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// A picture: either a PNG under the content folder (by resource path, without extension) or pixels made in code.
/// The window backend uploads it to the GPU the first time it is drawn; headless runs never do.
/// In content files a sprite is written as its resource path, e.g. "Pictures/Pieces/WhiteKing".
/// </summary>
[JsonConverter(typeof(SpriteJsonConverter))]
public sealed class Sprite
{
    internal Sprite(string path, int width, int height, string? file, byte[]? pixels)
    {
        Path = path;
        Width = width;
        Height = height;
        FilePath = file;
        Pixels = pixels;
    }

    /// <summary>The resource path (or the name given to a picture made in code).</summary>
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The PNG file on disk, when the sprite comes from content.</summary>
    public string? FilePath { get; }
    /// <summary>RGBA pixels, row by row from the top, when the sprite is made in code.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Backend-owned handle (a GPU texture); null until first drawn.</summary>
    public object? BackendHandle { get; set; }

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer must hold width*height RGBA values", nameof(rgba));
        return new Sprite(name, width, height, null, rgba);
    }

    /// <summary>A one-colour picture, handy for panels, markers and backgrounds.</summary>
    public static Sprite Solid(string name, int width = 4, int height = 4)
    {
        var px = new byte[width * height * 4];
        Array.Fill(px, (byte)255);
        return new Sprite(name, width, height, null, px);
    }

    public override string ToString() => Path;
}

internal sealed class SpriteJsonConverter : JsonConverter<Sprite>
{
    public override Sprite? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("a picture must be written as its resource path");
        var path = reader.GetString()!;
        var content = World.CurrentOrNull?.Content ?? ContentLibrary.Ambient
            ?? throw new JsonException($"cannot resolve picture \"{path}\": no content library is bound");
        return content.LoadSprite(path);
    }

    public override void Write(Utf8JsonWriter writer, Sprite value, JsonSerializerOptions options) => writer.WriteStringValue(value.Path);
}
