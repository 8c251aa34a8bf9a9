using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle: Min is the lower-left corner (y up).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
}

/// <summary>
/// The transform of a UI element: a rectangle placed in its parent's rectangle by anchors (fractions of the parent,
/// lower-left (0,0) to upper-right (1,1)), a pivot (fraction of its own rectangle), an anchored position (pivot offset
/// from the anchor reference point) and a size delta (size beyond the anchor span). Rotation and scale turn around
/// the pivot. Units are canvas units: pixels of the 1920 by 1080 reference resolution when the canvas scaler is used.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    internal RectTransform(SceneObject owner) : base(owner) { }

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>Set by a root canvas: the size of the whole canvas in canvas units.</summary>
    internal Vector2? RootSize;

    /// <summary>Stretch to fill the parent, with optional insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        Changed();
        return this;
    }

    /// <summary>Anchor at one point of the parent (e.g. (0.5, 1) for top centre) with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
        Changed();
        return this;
    }

    private (Vector2 Size, Vector2 Pivot) ParentFrame()
    {
        if (Parent is RectTransform p) return (p.Size, p.RootSize is null ? p.Pivot : Vector2.Zero);
        return (Vector2.Zero, Vector2.Zero);
    }

    /// <summary>The size of the rectangle in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (RootSize is { } root) return root;
            var (ps, _) = ParentFrame();
            return (_anchorMax - _anchorMin) * ps + _sizeDelta;
        }
    }

    /// <summary>
    /// Gives the rectangle a width and/or a height in canvas units whatever its anchors span (the size delta takes the
    /// rest): how a fitter sizes the rectangle it sits on. An axis left null keeps its size delta.
    /// </summary>
    public void SetSize(float? width = null, float? height = null)
    {
        var span = (_anchorMax - _anchorMin) * ParentFrame().Size;
        SizeDelta = new Vector2(width is { } w ? w - span.X : _sizeDelta.X, height is { } h ? h - span.Y : _sizeDelta.Y);
    }

    /// <summary>The rectangle in its own local space (the pivot is the origin).</summary>
    public RectF Rect
    {
        get
        {
            var s = Size;
            var pv = RootSize is null ? _pivot : Vector2.Zero;
            return new RectF(-pv.X * s.X, -pv.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    public Vector2 PivotInParent
    {
        get
        {
            if (RootSize is not null) return Vector2.Zero;
            var (ps, pp) = ParentFrame();
            var parentMin = -pp * ps;
            var anchorMinPos = parentMin + _anchorMin * ps;
            var anchorMaxPos = parentMin + _anchorMax * ps;
            return Vector2.Lerp(anchorMinPos, anchorMaxPos, _pivot) + _anchoredPosition;
        }
    }

    /// <summary>Moves the rectangle so its pivot sits under a screen point, as a card dragged with the pointer does.</summary>
    public void MovePivotToScreen(Vector2 screen)
    {
        if (Parent is not RectTransform parent || Canvas.ScreenToCanvasLocal(parent, screen) is not { } p) return;
        AnchoredPosition += p - PivotInParent;
    }

    public override Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale) * Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(PivotInParent);

    /// <summary>
    /// Local space to the space of the root canvas above (canvas units, y up, origin at the canvas's lower left): the
    /// space pointer hits are tested in. Without a canvas above, the same as <see cref="Transform.LocalToWorld"/>.
    /// </summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            var root = Canvas.Of(Object)?.Transform;
            var m = Matrix3x2.Identity;
            for (Transform? t = this; t is not null; t = t.Parent)
            {
                m *= t.LocalMatrix;
                if (ReferenceEquals(t, root)) break;
            }
            return m;
        }
    }

    /// <summary>The four corners in world (for UI: canvas) space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return new[]
        {
            Vector2.Transform(new Vector2(r.X, r.Y), m),
            Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m),
            Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m),
            Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m),
        };
    }

    /// <summary>True when a world-space point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 p)
    {
        if (!Matrix3x2.Invert(LocalToWorld, out var inv)) return false;
        return Rect.Contains(Vector2.Transform(p, inv));
    }
}
