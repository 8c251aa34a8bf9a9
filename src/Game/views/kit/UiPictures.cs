using System.Runtime.CompilerServices;
using Engine;

namespace Menus.Kit;

/// <summary>
/// White rounded rectangles made in code, one per size, so panels and buttons keep round corners at any shape; every
/// use tints them. Pictures are painted at half the canvas size and drawn smoothed. One set per content library.
/// </summary>
public sealed class UiPictures
{
    private static readonly ConditionalWeakTable<ContentLibrary, UiPictures> Sets = new();
    private readonly Dictionary<(int W, int H, int R), Sprite> _rounded = new();

    public static UiPictures For(World world) => Sets.GetValue(world.Content, _ => new UiPictures());

    /// <summary>A white rounded rectangle for a rect of <paramref name="width"/> by <paramref name="height"/> canvas units.</summary>
    public Sprite Rounded(float width, float height, float radius)
    {
        var key = (Math.Max(2, (int)(width / 2)), Math.Max(2, (int)(height / 2)), Math.Max(0, (int)(radius / 2)));
        if (_rounded.TryGetValue(key, out var sprite)) return sprite;
        sprite = Sprite.FromPixels($"Ui/Rounded{key.Item1}x{key.Item2}r{key.Item3}", key.Item1, key.Item2, Paint(key.Item1, key.Item2, key.Item3));
        _rounded[key] = sprite;
        return sprite;
    }

    private Sprite? _arc;

    /// <summary>A white three-quarter ring with soft edges: the loading spinner.</summary>
    public Sprite Arc()
    {
        if (_arc is not null) return _arc;
        const int size = 96;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x + 0.5f - size / 2f;
            var dy = y + 0.5f - size / 2f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var ring = Math.Clamp(Math.Min(size / 2f - 2 - d, d - size / 2f * 0.62f), 0f, 1f);
            var angle = MathF.Atan2(dy, dx); // -pi..pi
            var fade = Math.Clamp((angle + MathF.PI) / (1.5f * MathF.PI), 0f, 1f); // a tail that fades out
            var i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(ring * fade * 255);
        }
        return _arc = Sprite.FromPixels("Ui/Arc", size, size, px);
    }

    private static byte[] Paint(int w, int h, int r)
    {
        r = Math.Min(r, Math.Min(w, h) / 2);
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Distance into the corner circle, for a one-pixel soft edge.
            var cx = Math.Clamp(x + 0.5f, r, w - r);
            var cy = Math.Clamp(y + 0.5f, r, h - r);
            var dx = x + 0.5f - cx;
            var dy = y + 0.5f - cy;
            var coverage = r == 0 ? 1f : Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
            var i = (y * w + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(coverage * 255);
        }
        return px;
    }
}
