using System.Numerics;

namespace ContentGen;

/// <summary>A shape as a signed distance in pixels: negative inside, positive outside.</summary>
internal delegate float Sdf(Vector2 p);

/// <summary>Shape primitives and the ways to combine them.</summary>
internal static class Shapes
{
    public static Vector2 V(float x, float y) => new(x, y);

    public static Sdf Circle(float cx, float cy, float r) => p => Vector2.Distance(p, V(cx, cy)) - r;

    public static Sdf Ring(float cx, float cy, float r, float halfThickness) =>
        p => MathF.Abs(Vector2.Distance(p, V(cx, cy)) - r) - halfThickness;

    /// <summary>A box by its centre and half size, with rounded corners of radius r.</summary>
    public static Sdf Box(float cx, float cy, float hx, float hy, float r = 0)
    {
        return p =>
        {
            var q = Vector2.Abs(p - V(cx, cy)) - V(hx - r, hy - r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        };
    }

    /// <summary>A line from a to b, r thick on each side, with round ends.</summary>
    public static Sdf Capsule(float ax, float ay, float bx, float by, float r)
    {
        var a = V(ax, ay);
        var b = V(bx, by);
        return p =>
        {
            var pa = p - a;
            var ba = b - a;
            var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
            return (pa - ba * h).Length() - r;
        };
    }

    /// <summary>A closed polygon through the points.</summary>
    public static Sdf Polygon(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = V(xy[2 * i], xy[2 * i + 1]);
        return p =>
        {
            var d = Vector2.DistanceSquared(p, pts[0]);
            var s = 1f;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, Vector2.Dot(b, b));
                var c1 = p.Y >= pts[i].Y;
                var c2 = p.Y < pts[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        };
    }

    public static Sdf Union(params Sdf[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    /// <summary>A union that blends the shapes together over about k pixels.</summary>
    public static Sdf Smooth(float k, Sdf a, Sdf b) => p =>
    {
        var da = a(p);
        var db = b(p);
        var h = Math.Clamp(0.5f + 0.5f * (db - da) / k, 0f, 1f);
        return float.Lerp(db, da, h) - k * h * (1 - h);
    };

    public static Sdf Subtract(Sdf a, Sdf cut) => p => MathF.Max(a(p), -cut(p));

    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));

    /// <summary>The shape grown (positive r) or shrunk by r pixels, which also rounds its corners.</summary>
    public static Sdf Grow(Sdf a, float r) => p => a(p) - r;

    public static Sdf Move(Sdf a, float dx, float dy) => p => a(p - V(dx, dy));

    /// <summary>The shape scaled by the factor about a centre.</summary>
    public static Sdf Scale(Sdf a, float factor, float cx, float cy) =>
        p => a((p - V(cx, cy)) / factor + V(cx, cy)) * factor;

    /// <summary>The shape turned by the angle (degrees, clockwise on screen) about a centre.</summary>
    public static Sdf Turn(Sdf a, float degrees, float cx, float cy)
    {
        var r = -degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        return p =>
        {
            var q = p - V(cx, cy);
            return a(V(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos) + V(cx, cy));
        };
    }
}
