using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>Rectangles on the screen as the screen tests compare them: within half a pixel, a drawn line by its turned box.</summary>
internal static class ScreenRects
{
    public static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    public static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f
        && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>The box around a drawn line, turned about its top left corner as the renderer turns it.</summary>
    public static RectF Bounds(NullRenderer renderer, DrawnText draw)
    {
        var size = renderer.MeasureText(draw.Text, draw.FontSize);
        var (sin, cos) = MathF.SinCos(draw.Rotation * MathF.PI / 180f);
        Vector2 Turn(Vector2 d) => draw.TopLeft + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        Vector2[] corners = [Turn(Vector2.Zero), Turn(new Vector2(size.X, 0)), Turn(size), Turn(new Vector2(0, size.Y))];
        var min = corners.Aggregate(Vector2.Min);
        var max = corners.Aggregate(Vector2.Max);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
