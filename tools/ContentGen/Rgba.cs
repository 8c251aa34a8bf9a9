/*
 * Holds the colours the drawing code passes around; Canvas multiplies the alpha in only when it
 * blends a pixel.
 */
using System.Globalization;

namespace ContentGen;

/// <summary>A colour with straight (not premultiplied) alpha, channels 0 to 1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex)
    {
        var v = uint.Parse(hex.TrimStart('#'), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Six digits get an opaque alpha appended, so #E9D5AE becomes E9D5AEFF; eight digits keep
        // their own.
        if (hex.TrimStart('#').Length == 6) v = (v << 8) | 0xFF;
        return new Rgba((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    public static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(float.Lerp(a.R, b.R, t), float.Lerp(a.G, b.G, t), float.Lerp(a.B, b.B, t), float.Lerp(a.A, b.A, t));
}
