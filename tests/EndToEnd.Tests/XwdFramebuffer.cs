using System.Buffers.Binary;

namespace EndToEnd.Tests;

/// <summary>
/// Reads the screen of an Xvfb server that keeps its framebuffer in a file (its -fbdir option): an XWD image, a
/// header of big-endian words, then the colour map and the pixel rows. Gives what the display shows at that moment.
/// </summary>
internal static class XwdFramebuffer
{
    public static PngPixels Read(string path)
    {
        byte[] bytes;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        uint Word(int index) => BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(index * 4));
        var headerSize = (int)Word(0);
        var (width, height) = ((int)Word(4), (int)Word(5));
        var lsbFirst = Word(7) == 0;
        var bitsPerPixel = (int)Word(11);
        var bytesPerLine = (int)Word(12);
        var (redMask, greenMask, blueMask) = (Word(14), Word(15), Word(16));
        var colours = (int)Word(19);
        if (bitsPerPixel != 32) throw new NotSupportedException($"{path}: {bitsPerPixel} bits a pixel; the test display runs at 24 bits in 32");

        var pixels = headerSize + colours * 12;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var at = bytes.AsSpan(pixels + y * bytesPerLine + x * 4, 4);
            var value = lsbFirst ? BinaryPrimitives.ReadUInt32LittleEndian(at) : BinaryPrimitives.ReadUInt32BigEndian(at);
            var o = (y * width + x) * 4;
            rgba[o] = Channel(value, redMask);
            rgba[o + 1] = Channel(value, greenMask);
            rgba[o + 2] = Channel(value, blueMask);
            rgba[o + 3] = 255;
        }
        return new PngPixels(width, height, rgba);
    }

    private static byte Channel(uint value, uint mask) =>
        mask == 0 ? (byte)0 : (byte)((value & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));
}
