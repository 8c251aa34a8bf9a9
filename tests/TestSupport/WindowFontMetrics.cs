using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.RaylibBackend;

namespace TestSupport;

/// <summary>
/// Text measured as the game's window measures it, without a window: the advance widths of the system's sans-serif
/// font (the file the window draws with), each cut to whole pixels at the base size the window rasterises that size
/// at, then scaled to the size asked for. A headless world given these metrics lays text out in the lines the window
/// shows, so a test can check that a text fits where it is drawn.
/// </summary>
public sealed class WindowFontMetrics
{
    // The window's font set rasterises each font at the smallest of these sizes that is not enlarged much (see FontSet).
    private static readonly int[] BaseSizes = [36, 72, 160];
    private const float Enlarge = 0.9f;

    private readonly Dictionary<int, ushort> _glyphs;
    private readonly ushort[] _advances;
    private readonly int _pixelHeightUnits;
    // One set of metrics serves every test world, on their own threads at once.
    private readonly ConcurrentDictionary<(int Base, int Codepoint), int> _pixelAdvances = new();

    private WindowFontMetrics(string file, Dictionary<int, ushort> glyphs, ushort[] advances, int pixelHeightUnits)
    {
        File = file;
        _glyphs = glyphs;
        _advances = advances;
        _pixelHeightUnits = pixelHeightUnits;
    }

    public string File { get; }

    private static readonly Lazy<WindowFontMetrics> System = new(() =>
        SystemFont.FindSans(new Logger(echoToStandardError: false)) is { } file
            ? Read(file)
            : throw new InvalidOperationException("no sans-serif font found through fontconfig: the window draws its text with one "
                + "(apt-get install fontconfig fonts-dejavu-core)"));

    /// <summary>The metrics of the font the window uses on this machine.</summary>
    public static WindowFontMetrics ForSystemFont() => System.Value;

    /// <summary>A headless renderer of the given screen size that measures text with these metrics.</summary>
    public NullRenderer Renderer(Vector2 screenSize) => new(screenSize, Measure);

    /// <summary>Width and height of one line at <paramref name="fontSize"/> pixels, as the window measures it.</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        if (text.Length == 0) return new Vector2(0, fontSize);
        var baseSize = BaseSizes[^1];
        foreach (var size in BaseSizes)
            if (size >= fontSize * Enlarge) { baseSize = size; break; }
        var width = 0;
        foreach (var rune in text.EnumerateRunes()) width += PixelAdvance(baseSize, rune.Value);
        return new Vector2(width * fontSize / baseSize, fontSize);
    }

    /// <summary>A glyph's advance in whole pixels at a base size: the window scales a font to a pixel height of ascent less descent.</summary>
    private int PixelAdvance(int baseSize, int codepoint)
    {
        if (_pixelAdvances.TryGetValue((baseSize, codepoint), out var known)) return known;
        // A character the font lacks is drawn (and measured) as a question mark.
        if (!_glyphs.TryGetValue(codepoint, out var glyph)) glyph = _glyphs.GetValueOrDefault('?');
        var units = _advances[Math.Min(glyph, _advances.Length - 1)];
        var pixels = (int)(units * (float)baseSize / _pixelHeightUnits);
        _pixelAdvances[(baseSize, codepoint)] = pixels;
        return pixels;
    }

    /// <summary>Reads the character map and the horizontal metrics of a TrueType file.</summary>
    public static WindowFontMetrics Read(string file)
    {
        var data = global::System.IO.File.ReadAllBytes(file);
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
        short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));

        var tables = new Dictionary<string, int>();
        for (int i = 0, count = U16(4); i < count; i++)
        {
            var record = 12 + 16 * i;
            tables[global::System.Text.Encoding.ASCII.GetString(data, record, 4)] = (int)U32(record + 8);
        }
        int Table(string tag) => tables.TryGetValue(tag, out var at) ? at : throw new InvalidDataException($"{file} has no {tag} table");

        var hhea = Table("hhea");
        var pixelHeightUnits = S16(hhea + 4) - S16(hhea + 6);
        var metrics = U16(hhea + 34);
        var hmtx = Table("hmtx");
        var advances = new ushort[metrics];
        for (var g = 0; g < metrics; g++) advances[g] = U16(hmtx + 4 * g);

        var cmap = Table("cmap");
        var glyphs = new Dictionary<int, ushort>();
        for (int i = 0, count = U16(cmap + 2); i < count && glyphs.Count == 0; i++)
        {
            var (platform, encoding) = (U16(cmap + 4 + 8 * i), U16(cmap + 6 + 8 * i));
            var sub = cmap + (int)U32(cmap + 8 + 8 * i);
            if (platform != 3 || encoding != 1 || U16(sub) != 4) continue;
            // Format 4: segments of consecutive characters, each mapped by a delta or through a glyph index array.
            var segments = U16(sub + 6) / 2;
            int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
            for (var s = 0; s < segments; s++)
            {
                int start = U16(starts + 2 * s), end = U16(ends + 2 * s), delta = S16(deltas + 2 * s), offset = U16(offsets + 2 * s);
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    var index = offset == 0 ? c : U16(offsets + 2 * s + offset + 2 * (c - start));
                    if (offset != 0 && index == 0) continue; // no glyph
                    if ((ushort)(index + delta) is var glyph and not 0) glyphs[c] = glyph;
                }
            }
        }
        if (glyphs.Count == 0) throw new InvalidDataException($"{file} has no Unicode character map this reader knows");
        return new WindowFontMetrics(file, glyphs, advances, pixelHeightUnits);
    }
}
