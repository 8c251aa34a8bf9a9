/*
 * Decodes PNG screenshots into a flat RGBA array that tests can probe, and encodes such an array
 * back to PNG. Read gathers the compressed chunks, inflates them as one stream and undoes the row
 * filters from the top down, because a row may be predicted from the one above it. Whatever the
 * source format, pixels end up four bytes wide, and the indexer, Crop and Write all compute their
 * offsets from that layout. Write leaves its rows unfiltered, in a form Read accepts.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace EndToEnd.Tests;

/// <summary>
/// A small PNG reader for checking screenshots: 8-bit RGB or RGBA, not interlaced (what the window backend writes);
/// and a writer of the same kind, for screenshots the tests take of a test display themselves.
/// </summary>
internal sealed class PngPixels
{
    /// <summary>
    /// Keeps the array itself, not a copy; it must hold width * height * 4 bytes, as every offset
    /// computed later assumes.
    /// </summary>
    public PngPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Four bytes a pixel, rows from the top.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Only the array's bounds are checked, so x must stay below Width: x = Width lands on the
    /// first pixel of the next row.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    /// <summary>
    /// The weights sum to 1, so the result runs from 0 for black to 255 for white.
    /// </summary>
    public static float Luminance((byte R, byte G, byte B) c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    public static PngPixels Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG file");

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (var pos = 8; pos + 8 <= bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                var (depth, colour, interlace) = (data[8], data[9], data[12]);
                if (depth != 8 || colour is not (2 or 6) || interlace != 0)
                    throw new NotSupportedException($"{path}: only 8-bit RGB/RGBA PNGs without interlacing are read here");
                // Stays 0 until a header is seen, which the check after the loop relies on.
                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT") compressed.Write(data);
            else if (type == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, which is
            // skipped unread. The 13-byte header at 8 puts the next chunk at 8 + 12 + 13 = 33.
            pos += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException($"{path} has no header chunk");

        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress)) z.CopyTo(inflated);
        // The buffer can be longer than what was written to it, so the length check below uses the
        // stream's Length.
        var raw = inflated.GetBuffer();
        var stride = width * channels;
        // Each row carries one filter byte before its pixels: 1920 RGB pixels take 5760 + 1 bytes.
        // The long keeps the product from overflowing.
        if (inflated.Length < (long)(stride + 1) * height) throw new InvalidDataException($"{path}: image data is too short");

        var rgba = new byte[width * height * 4];
        // Begins as zeros, which is what PNG prescribes as the row above the first.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1);
            Unfilter(raw[row], raw.AsSpan(row + 1, stride), previous, current, channels);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[x * channels + 1];
                rgba[o + 2] = current[x * channels + 2];
                rgba[o + 3] = channels == 4 ? current[x * channels + 3] : (byte)255;
            }
            (previous, current) = (current, previous);
        }
        return new PngPixels(width, height, rgba);
    }

    /// <summary>The pixels of a rectangle, clipped to the image.</summary>
    public PngPixels Crop(int x, int y, int width, int height)
    {
        // The origin is clamped first so that Width - x cannot be negative; a rectangle starting
        // at or past the right edge gets width 0.
        x = Math.Clamp(x, 0, Width);
        y = Math.Clamp(y, 0, Height);
        width = Math.Clamp(width, 0, Width - x);
        height = Math.Clamp(height, 0, Height - y);
        var rgba = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
            Array.Copy(Rgba, ((y + row) * Width + x) * 4, rgba, row * width * 4, width * 4);
        return new PngPixels(width, height, rgba);
    }

    /// <summary>Writes the pixels as an 8-bit RGBA PNG without filtering.</summary>
    public void Write(string path)
    {
        using var raw = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so it must end before raw
        // is copied into the chunk.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (var y = 0; y < Height; y++)
            {
                z.WriteByte(0);
                z.Write(Rgba, y * Width * 4, Width * 4);
            }
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", raw.ToArray());
        WriteChunk(file, "IEND", []);
    }

    private static void WriteChunk(Stream to, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        // The checksum covers type and data but not the length, so those two are joined first.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        to.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        to.Write(word);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Reads back bytes it has just decoded into the same row, so it must go left to right; bpp is
    /// the distance to the same channel one pixel earlier.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> line, byte[] up, byte[] into, int bpp)
    {
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? into[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
            // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
            into[i] = (byte)(line[i] + filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
            });
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 100, 110,
        // 105 the estimate is 105, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
