using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a copy of its object's image behind it, shifted by <see cref="EffectDistance"/> in each diagonal direction
/// and filled with <see cref="EffectColor"/>: a frame around a panel or a glow around a winner's portrait.
/// </summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = Color.Black;

    /// <summary>How far the outline reaches beyond the image, in canvas units.</summary>
    public Vector2 EffectDistance { get; set; } = new(1, -1);

    internal void Draw(IRenderer renderer, Sprite? sprite, RectF rect, in Matrix3x2 toScreen, float alpha)
    {
        var colour = EffectColor.WithAlpha(EffectColor.A * alpha);
        if (colour.A <= 0.001f) return;
        var d = new Vector2(MathF.Abs(EffectDistance.X), MathF.Abs(EffectDistance.Y));
        Span<Vector2> offsets = [new(d.X, d.Y), new(-d.X, d.Y), new(d.X, -d.Y), new(-d.X, -d.Y)];
        foreach (var o in offsets)
        {
            var shifted = new RectF(rect.X + o.X, rect.Y + o.Y, rect.Width, rect.Height);
            var (c, size, rot) = Graphic.ScreenBox(shifted, toScreen);
            renderer.DrawSprite(sprite, c, size, rot, colour);
        }
    }
}
