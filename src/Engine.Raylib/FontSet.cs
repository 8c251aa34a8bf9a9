using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The text font at a few base sizes. A TTF font is rasterised once per base size (on first use) and drawn with
/// bilinear filtering; each request picks the smallest base size that does not have to be enlarged much, so large
/// titles stay sharp and small labels stay smooth. Measuring picks the same base size as drawing, so a measured line
/// is exactly as wide as the drawn one. Without a TTF file the library's built-in font is used. The glyphs of the
/// other scripts a player's name may be written in are loaded the first time a text holds one of them, so a name in
/// Greek or Cyrillic draws as itself while a game that never shows one does not pay for their glyphs. The largest size,
/// for titles, holds only the letters drawn or measured at it so far (a few hundred glyphs at that size would take an
/// atlas of 16 MB), and is built again when a text there brings new ones.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] BaseSizes = { 36, 72, 160 };
    private static readonly int[] BaseCodepoints = BuildCodepoints();

    /// <summary>The blocks loaded on first use: Latin Extended-B, Greek, Cyrillic, Latin Extended Additional, Greek Extended.</summary>
    private static readonly (char First, char Last)[] NameBlocks =
        [('\u0180', '\u024F'), ('\u0370', '\u03FF'), ('\u0400', '\u052F'), ('\u1E00', '\u1EFF'), ('\u1F00', '\u1FFF')];

    private readonly string? _file;
    private byte[]? _fileData;
    private readonly Logger _log;
    private readonly Font?[] _loaded = new Font?[BaseSizes.Length];
    private readonly bool[] _blockLoaded = new bool[NameBlocks.Length];
    private int[] _codepoints = BaseCodepoints;
    private HashSet<int> _covered = new(BaseCodepoints);
    /// <summary>The letters the largest size holds: those texts at it have needed, with the fallback '?' always.</summary>
    private readonly SortedSet<int> _largest = new() { ' ', '?' };
    private bool _fallbackWarned;

    public FontSet(string? ttfFile, Logger log)
    {
        _file = ttfFile;
        _log = log;
        if (_file is null) _log.Write(LogLevel.Warning, "no system font found; text uses the built-in font");
    }

    public string Description => _file ?? "built-in font";

    /// <summary>Draws a line; an upright one on whole pixels (sharper), a turned one turned about its top left corner.</summary>
    public void Draw(string text, Vector2 topLeft, float fontSize, Raylib_cs.Color color, float rotationDegrees = 0)
    {
        Cover(text);
        var (font, spacing) = Pick(text, fontSize);
        if (rotationDegrees == 0)
            Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), fontSize, spacing, color);
        else
            Raylib.DrawTextPro(font, text, topLeft, Vector2.Zero, rotationDegrees, fontSize, spacing, color);
    }

    public Vector2 Measure(string text, float fontSize)
    {
        if (text.Length == 0) return new Vector2(0, fontSize);
        Cover(text);
        var (font, spacing) = Pick(text, fontSize);
        return Raylib.MeasureTextEx(font, text, fontSize, spacing);
    }

    private (Font Font, float Spacing) Pick(string text, float fontSize)
    {
        if (_file is null) return (Raylib.GetFontDefault(), MathF.Max(1, fontSize / 10));
        var tier = BaseSizes.Length - 1;
        for (var i = 0; i < BaseSizes.Length; i++)
            if (BaseSizes[i] >= fontSize * 0.9f) { tier = i; break; }
        if (tier == BaseSizes.Length - 1) CoverLargest(text);
        return (_loaded[tier] ??= Load(BaseSizes[tier], tier == BaseSizes.Length - 1 ? _largest.ToArray() : _codepoints), 0);
    }

    /// <summary>Adds the letters of <paramref name="text"/> that the largest size lacks; it is let go, to load again with them.</summary>
    private void CoverLargest(string text)
    {
        var added = false;
        foreach (var c in text)
            if (_covered.Contains(c) && _largest.Add(c)) added = true;
        if (!added || _loaded[^1] is not { } font) return;
        Rlgl.DrawRenderBatchActive(); // what was drawn with the old glyphs this frame goes out before they are let go
        Release(font);
        _loaded[^1] = null;
    }

    private Font Load(int baseSize, int[] codepoints)
    {
        var font = default(Font);
        var atlas = (Width: 0, Height: 0);
        try
        {
            _fileData ??= File.ReadAllBytes(_file!);
            font = FontAtlas.Load(_fileData, baseSize, codepoints, out atlas);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            if (!_fallbackWarned) _log.Write(LogLevel.Warning, $"font {_file} could not be loaded; text uses the built-in font");
            _fallbackWarned = true;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _log.Write(LogLevel.Info, $"font {Path.GetFileName(_file)} at {baseSize} px: {codepoints.Length} glyphs in a {atlas.Width}x{atlas.Height} atlas");
        return font;
    }

    /// <summary>
    /// Adds the blocks of the name scripts that <paramref name="text"/> holds and that are not loaded yet; the sizes
    /// loaded so far are let go, and load again with them when next used.
    /// </summary>
    private void Cover(string text)
    {
        if (_file is null) return;
        var added = false;
        foreach (var c in text)
        {
            if (c < NameBlocks[0].First) continue;
            for (var b = 0; b < NameBlocks.Length; b++)
                if (!_blockLoaded[b] && c >= NameBlocks[b].First && c <= NameBlocks[b].Last) _blockLoaded[b] = added = true;
        }
        if (!added) return;
        var codepoints = new List<int>(BaseCodepoints);
        for (var b = 0; b < NameBlocks.Length; b++)
            if (_blockLoaded[b])
                for (int c = NameBlocks[b].First; c <= NameBlocks[b].Last; c++) codepoints.Add(c);
        _codepoints = codepoints.ToArray();
        _covered = new HashSet<int>(_codepoints);
        Rlgl.DrawRenderBatchActive(); // what was drawn with the old glyphs this frame goes out before they are let go
        Unload();
    }

    /// <summary>
    /// Printable ASCII, Latin-1 and Latin Extended-A (the letters of most European names a player may type),
    /// typographic punctuation, arrows and the chess symbols.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 0x17F; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212 });
        for (var c = 0x2190; c <= 0x2193; c++) list.Add(c);
        for (var c = 0x2654; c <= 0x265F; c++) list.Add(c);
        return list.ToArray();
    }

    public void Dispose() => Unload();

    private void Unload()
    {
        for (var i = 0; i < _loaded.Length; i++)
        {
            if (_loaded[i] is { } f) Release(f);
            _loaded[i] = null;
        }
    }

    private static void Release(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }
}
