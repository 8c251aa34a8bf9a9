using System.Numerics;

namespace Engine;

/// <summary>Draws a picture in the world at its object's transform. Higher sorting orders draw on top.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public int SortingOrder { get; set; }
    /// <summary>Sprites with a mask interaction draw only inside the live <see cref="SpriteMask"/> areas.</summary>
    public bool VisibleInsideMaskOnly { get; set; }
}

/// <summary>An area in the world inside which mask-bound sprites are visible (size in world units before scale).</summary>
public sealed class SpriteMask : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
}

/// <summary>
/// A clickable area of a world object (size in local units, centred on the object). Pointer events reach handlers on
/// this object or its parents. Areas with a higher order are hit first.
/// </summary>
public sealed class HitBox : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    public int Order { get; set; }

    public bool Contains(Vector2 worldPoint)
    {
        if (!Matrix3x2.Invert(Transform.LocalToWorld, out var inv)) return false;
        var p = Vector2.Transform(worldPoint, inv) - Offset;
        return MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;
    }
}
