using System.Numerics;

namespace Engine;

/// <summary>
/// Scrolls its <see cref="Content"/> inside its <see cref="Viewport"/> (which clips it) by the mouse wheel and by
/// dragging. <see cref="NormalizedPosition"/> runs from 0 to 1 on each axis: x 0 shows the left edge of the content,
/// y 1 shows its top. Content no larger than the viewport does not move.
/// </summary>
public sealed class ScrollRect : Component, IScrollHandler
{
    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units scrolled per notch of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public Vector2 NormalizedPosition { get; set; } = new(0, 1);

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

    void IScrollHandler.OnScroll(PointerEvent e, float amount) { }
}
