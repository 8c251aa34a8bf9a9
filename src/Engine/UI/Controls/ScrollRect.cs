using System.Numerics;

namespace Engine;

/// <summary>
/// Scrolls its <see cref="Content"/> inside its <see cref="Viewport"/> (which clips it with a <see cref="RectMask"/>)
/// by the mouse wheel and by dragging, on the axes it is allowed to. <see cref="NormalizedPosition"/> runs from 0 to 1
/// on each axis: x 0 shows the left edge of the content, y 1 shows its top. The content stays in range: it never
/// leaves a gap inside the viewport, and content no larger than the viewport does not move. A drag that starts on a
/// row (a button, say) scrolls the view and clicks nothing; a press and release without a drag still clicks the row.
/// </summary>
public sealed class ScrollRect : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ILayoutGroup
{
    private Vector2? _requested;
    private Vector2 _dragPointerStart;
    private Vector2 _dragContentStart;
    private bool _dragging;

    /// <summary>What scrolls: usually a child of the viewport anchored to its top, sized by a content size fitter.</summary>
    public RectTransform? Content { get; set; }
    /// <summary>The window onto the content; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units scrolled per notch of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>
    /// Where the view stands in the content, 0 to 1 on each axis (x 0: left edge shown; y 1: top shown). An axis on
    /// which the content fits reads x 0 and y 1. A value set before the content has its size (rows just added) is
    /// applied again once the layout pass has sized it.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (_requested is { } r) return r;
            if (Bounds() is not var (view, content)) return new Vector2(0, 1);
            return new Vector2(
                Normalized(view.X, view.Width, content.X, content.Width, fits: 0),
                Normalized(view.Y, view.Height, content.Y, content.Height, fits: 1));
        }
        set
        {
            var clamped = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
            _requested = clamped;
            ApplyNormalized(clamped);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    private RectTransform? View => Viewport ?? Object.RectTransform;

    void IScrollHandler.OnScroll(PointerEvent e, float amount)
    {
        // The wheel scrolls the vertical axis; a view that only scrolls sideways takes it sideways.
        var delta = Vertical ? new Vector2(0, -amount * ScrollSensitivity)
            : Horizontal ? new Vector2(amount * ScrollSensitivity, 0)
            : Vector2.Zero;
        if (delta == Vector2.Zero) return;
        _requested = null;
        MoveContent(delta);
    }

    void IBeginDragHandler.OnBeginDrag(PointerEvent e)
    {
        _dragging = false;
        // The content follows the pointer from where it was pressed, so it moves as far as the pointer does.
        if (e.Button != PointerButton.Left || Content is null || View is null || PointerInView(e.PressPosition) is not { } p) return;
        _requested = null;
        _dragging = true;
        _dragPointerStart = p;
        _dragContentStart = ContentOffset();
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (!_dragging || PointerInView(e.Position) is not { } p) return;
        var travel = p - _dragPointerStart;
        if (!Horizontal) travel.X = 0;
        if (!Vertical) travel.Y = 0;
        MoveContent(_dragContentStart + travel - ContentOffset());
    }

    void IEndDragHandler.OnEndDrag(PointerEvent e) => _dragging = false;

    /// <summary>Run by the layout pass after the content has its size: applies a pending position, keeps the content in range.</summary>
    public void ApplyLayout()
    {
        if (_requested is { } r)
        {
            ApplyNormalized(r);
            _requested = null;
        }
        MoveContent(Vector2.Zero);
    }

    private Vector2? PointerInView(Vector2 screen) => View is { } view ? Canvas.ScreenToCanvasLocal(view, screen) : null;

    /// <summary>Where the content's rectangle starts, in the viewport's space.</summary>
    private Vector2 ContentOffset() => Bounds() is var (_, content) ? content.Min : Vector2.Zero;

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's local space.</summary>
    private (RectF View, RectF Content)? Bounds()
    {
        if (Content is null || View is not { } view) return null;
        if (!Matrix3x2.Invert(view.LocalToCanvas, out var toView)) return null;
        var m = Content.LocalToCanvas * toView;
        var r = Content.Rect;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return (view.Rect, new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y));
    }

    private static float Normalized(float viewMin, float viewSize, float contentMin, float contentSize, float fits)
    {
        var range = contentSize - viewSize;
        return range <= 0.001f ? fits : Math.Clamp((viewMin - contentMin) / range, 0f, 1f);
    }

    private void ApplyNormalized(Vector2 n)
    {
        if (Bounds() is not var (view, content)) return;
        var delta = Vector2.Zero;
        if (content.Width - view.Width > 0.001f) delta.X = view.X - n.X * (content.Width - view.Width) - content.X;
        if (content.Height - view.Height > 0.001f) delta.Y = view.Y - n.Y * (content.Height - view.Height) - content.Y;
        MoveContent(delta);
    }

    /// <summary>Moves the content by <paramref name="delta"/> (viewport space), held in range.</summary>
    private void MoveContent(Vector2 delta)
    {
        if (Content is null || Bounds() is not var (view, content)) return;
        // Content that fits the view does not scroll on that axis.
        if (content.Width <= view.Width) delta.X = 0;
        if (content.Height <= view.Height) delta.Y = 0;
        var min = content.Min + delta;
        var moved = new Vector2(
            InRange(min.X, content.Width, view.X, view.Width, alignEnd: false),
            InRange(min.Y, content.Height, view.Y, view.Height, alignEnd: true)) - content.Min;
        if (moved == Vector2.Zero) return;
        // The content's anchored position lives in its parent's space, which is normally the viewport itself.
        if (Content.Parent is RectTransform parent && View is { } v && !ReferenceEquals(parent, v)
            && Matrix3x2.Invert(parent.LocalToCanvas, out var toParent))
            moved = Vector2.TransformNormal(Vector2.TransformNormal(moved, v.LocalToCanvas), toParent);
        Content.AnchoredPosition += moved;
    }

    /// <summary>
    /// Where content starting at <paramref name="min"/> may stand: larger than the view, it covers the view; no larger,
    /// it stays inside the view, where it is put (a content pushed out, by shrinking say, comes back to the top or left).
    /// </summary>
    private static float InRange(float min, float size, float viewMin, float viewSize, bool alignEnd)
    {
        if (size > viewSize) return Math.Clamp(min, viewMin + viewSize - size, viewMin);
        if (min >= viewMin && min + size <= viewMin + viewSize) return min;
        return alignEnd ? viewMin + viewSize - size : viewMin;
    }
}
