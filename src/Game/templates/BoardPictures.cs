using System.Runtime.CompilerServices;
using Engine;

namespace Templates;

/// <summary>
/// The plain pictures of the board's marks, made in code: a soft-edged disc, a ring and a flat square, all white so
/// each use tints them. One set per content library, shared by every copy of the board's templates.
/// </summary>
public sealed class BoardPictures
{
    private const int Size = 64;
    private static readonly ConditionalWeakTable<ContentLibrary, BoardPictures> Sets = new();

    private BoardPictures()
    {
        Disc = Sprite.FromPixels("Board/Disc", Size, Size, Paint((d, r) => Math.Clamp(r - d, 0f, 1f)));
        Ring = Sprite.FromPixels("Board/Ring", Size, Size, Paint((d, r) => Math.Clamp(Math.Min(r - d, d - r * 0.72f), 0f, 1f)));
        Flat = Sprite.Solid("Board/Flat");
    }

    public Sprite Disc { get; }
    public Sprite Ring { get; }
    public Sprite Flat { get; }

    public static BoardPictures For(World world) => Sets.GetValue(world.Content, _ => new BoardPictures());

    /// <summary>White pixels whose opacity is <paramref name="coverage"/> of the distance from the centre and the radius.</summary>
    private static byte[] Paint(Func<float, float, float> coverage)
    {
        var px = new byte[Size * Size * 4];
        var centre = (Size - 1) / 2f;
        var radius = Size / 2f - 1;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                var i = (y * Size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(coverage(d, radius) * 255);
            }
        return px;
    }
}
