using static ContentGen.Shapes;

namespace ContentGen;

/// <summary>The square pictures and the player panels' header banners.</summary>
internal static class BoardArt
{
    public static readonly Rgba LightSquare = Rgba.Hex("#E9D5AE");
    public static readonly Rgba DarkSquare = Rgba.Hex("#A8774F");

    /// <summary>A square with a faint wood grain, so the board does not look flat.</summary>
    public static Canvas Square(Rgba colour, uint seed)
    {
        var noise = new Noise(seed);
        var grain = new float[128];
        for (var i = 0; i < grain.Length; i++) grain[i] = noise.NextSigned();
        var canvas = new Canvas(128, 128);
        canvas.Paint((x, y) =>
        {
            var g = grain[(y + (int)(3 * MathF.Sin(x / 19f))) & 127] * 0.018f + MathF.Sin(x / 11f + y / 37f) * 0.008f;
            return new Rgba(Math.Clamp(colour.R + g, 0, 1), Math.Clamp(colour.G + g, 0, 1), Math.Clamp(colour.B + g * 0.8f, 0, 1));
        });
        return canvas;
    }

    /// <summary>A rounded banner 512 by 96 in the side's colours with an inner rim; the panel writes its labels over it.</summary>
    public static Canvas Header(PiecePalette palette)
    {
        var canvas = new Canvas(512, 96);
        var banner = Box(256, 48, 250, 42, 14);
        canvas.FillSoft(Move(banner, 2, 3), Rgba.Hex("#000000").WithAlpha(0.3f), 3);
        canvas.Fill(Grow(banner, 3), palette.Outline);
        canvas.Fill(banner, p => Rgba.Mix(palette.BodyTop, palette.BodyBottom, Math.Clamp((p.Y - 8) / 80f, 0, 1)));
        canvas.Fill(Subtract(Box(256, 48, 242, 34, 9), Box(256, 48, 240, 32, 8)), palette.Outline.WithAlpha(0.45f));
        return canvas;
    }
}
