using System.Numerics;

namespace ContentGen;

/// <summary>A picture being painted: premultiplied float RGBA, shapes painted with one-pixel anti-aliased edges.</summary>
internal sealed class Canvas
{
    private readonly float[] _px; // premultiplied r, g, b, a

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints the shape in one colour.</summary>
    public void Fill(Sdf shape, Rgba colour) => Fill(shape, _ => colour);

    /// <summary>Paints the shape with a colour that depends on the point (gradients).</summary>
    public void Fill(Sdf shape, Func<Vector2, Rgba> shade)
    {
        ForEachPixel(p =>
        {
            var coverage = Math.Clamp(0.5f - shape(p), 0f, 1f);
            return coverage > 0 ? (coverage, shade(p)) : (0f, default);
        });
    }

    /// <summary>Paints the shape with an edge softened over <paramref name="softness"/> pixels (shadows, glows).</summary>
    public void FillSoft(Sdf shape, Rgba colour, float softness)
    {
        ForEachPixel(p =>
        {
            var d = shape(p);
            var t = Math.Clamp((softness - d) / (2 * softness), 0f, 1f);
            var coverage = t * t * (3 - 2 * t);
            return (coverage, colour);
        });
    }

    /// <summary>Paints every pixel with a colour of its own (backgrounds, textures).</summary>
    public void Paint(Func<int, int, Rgba> colourAt)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
            Blend(x, y, 1f, colourAt(x, y));
    }

    /// <summary>Another canvas painted over this one at (dx, dy).</summary>
    public void Draw(Canvas other, int dx, int dy)
    {
        for (var y = 0; y < other.Height; y++)
        for (var x = 0; x < other.Width; x++)
        {
            var tx = x + dx;
            var ty = y + dy;
            if (tx < 0 || ty < 0 || tx >= Width || ty >= Height) continue;
            var i = (y * other.Width + x) * 4;
            var a = other._px[i + 3];
            if (a <= 0) continue;
            BlendPremultiplied(tx, ty, other._px[i], other._px[i + 1], other._px[i + 2], a);
        }
    }

    private void ForEachPixel(Func<Vector2, (float Coverage, Rgba Colour)> sample)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var (coverage, colour) = sample(new Vector2(x + 0.5f, y + 0.5f));
            if (coverage > 0) Blend(x, y, coverage, colour);
        }
    }

    private void Blend(int x, int y, float coverage, Rgba c)
    {
        var a = coverage * c.A;
        BlendPremultiplied(x, y, c.R * a, c.G * a, c.B * a, a);
    }

    private void BlendPremultiplied(int x, int y, float r, float g, float b, float a)
    {
        var i = (y * Width + x) * 4;
        var keep = 1 - a;
        _px[i] = r + _px[i] * keep;
        _px[i + 1] = g + _px[i + 1] * keep;
        _px[i + 2] = b + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    /// <summary>8-bit straight-alpha RGBA, row by row from the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var a = _px[i * 4 + 3];
            if (a <= 0) continue;
            for (var c = 0; c < 3; c++) bytes[i * 4 + c] = ToByte(_px[i * 4 + c] / a);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    /// <summary>A copy scaled down by an integer factor (box filter), for previews at display size.</summary>
    public Canvas Downscale(int factor)
    {
        var result = new Canvas(Width / factor, Height / factor);
        var n = factor * factor;
        for (var y = 0; y < result.Height; y++)
        for (var x = 0; x < result.Width; x++)
        for (var c = 0; c < 4; c++)
        {
            var sum = 0f;
            for (var sy = 0; sy < factor; sy++)
            for (var sx = 0; sx < factor; sx++)
                sum += _px[((y * factor + sy) * Width + x * factor + sx) * 4 + c];
            result._px[(y * result.Width + x) * 4 + c] = sum / n;
        }
        return result;
    }

    public void Save(string path) => PngWriter.Write(path, Width, Height, ToRgba());

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
