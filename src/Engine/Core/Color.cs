/*
 * Holds a colour as floats and converts it to and from hex text through bytes. Reading goes from
 * TryParse to FromBytes, writing from ToString to ToBytes, and the JSON converter uses the same
 * pair. Channels are not clamped until they become bytes, so products may leave 0 to 1.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>An RGBA colour with float channels from 0 to 1. In content files it is written "#RRGGBB" or "#RRGGBBAA".</summary>
[JsonConverter(typeof(ColorJsonConverter))]
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 127.5 and so 128, while 1.5 gives 255 instead of wrapping
    /// round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Color Parse(string text)
    {
        if (TryParse(text, out var c)) return c;
        throw new FormatException($"\"{text}\" is not a colour; expected #RRGGBB or #RRGGBBAA");
    }

    public static bool TryParse(string? text, out Color color)
    {
        // On failure the caller gets all zeros, which equals Clear; the constructor's alpha
        // default of 1 does not apply to default.
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Adds full alpha so both lengths share one layout: "#FF8000" becomes 0xFF8000FF, giving
        // bytes 255, 128, 0, 255.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public override string ToString()
    {
        var (r, g, b, a) = ToBytes();
        // Alpha is left out when its byte is 255, so 0.999 is also written as opaque.
        return a == 255 ? $"#{r:X2}{g:X2}{b:X2}" : $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }
}

internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("a colour must be a string like \"#RRGGBB\"");
        var s = reader.GetString();
        // Uses TryParse because Parse throws FormatException, which ContentLibrary.Load does not
        // catch; a JsonException gets the file name added there.
        if (!Color.TryParse(s, out var c)) throw new JsonException($"\"{s}\" is not a colour; expected #RRGGBB or #RRGGBBAA");
        return c;
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
}
