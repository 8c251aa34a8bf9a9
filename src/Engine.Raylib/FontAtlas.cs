using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Rasterises a TTF font at one size into a font whose atlas is only as large as its glyphs take: rows of glyphs as
/// high as their tallest, in the narrowest power-of-two width that keeps the atlas about square. The library's own
/// loader guesses the atlas from the glyphs' widths alone, which for a few large glyphs (a title's letters) leaves
/// the last of them out without a word.
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>The blank margin around each glyph, as the library keeps (drawing reads it around the glyph).</summary>
    private const int Padding = 4;

    /// <summary>The font, or a font with no glyphs when the file cannot be read as one.</summary>
    public static Font Load(byte[] file, int size, int[] codepoints, out (int Width, int Height) atlasSize)
    {
        atlasSize = (0, 0);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        var count = codepoints.Length;

        long area = 0;
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            var w = glyphs[i].Image.Width + 2 * Padding;
            area += (long)w * (glyphs[i].Image.Height + 2 * Padding);
            widest = Math.Max(widest, w);
        }
        var width = 64;
        while (width < widest + Padding || (long)width * width < area) width *= 2;

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = Padding, y = Padding, row = 0;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (x + image.Width + Padding > width)
            {
                x = Padding;
                y += row + 2 * Padding;
                row = 0;
            }
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            x += image.Width + 2 * Padding;
            row = Math.Max(row, image.Height);
        }
        var height = y + row + Padding;

        // White everywhere, each glyph's coverage as the alpha, as the library's own atlas is.
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var p = 0; p < width * height; p++) pixels[2 * p] = 255;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var coverage = (byte*)image.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (var gy = 0; gy < image.Height; gy++)
                for (var gx = 0; gx < image.Width; gx++)
                    pixels[((top + gy) * width + left + gx) * 2 + 1] = coverage[gy * image.Width + gx];
        }
        var atlas = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        atlasSize = (width, height);
        return font;
    }
}
