using System.Numerics;

namespace Engine;

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>
/// Sizes its own rectangle to an aspect ratio (width divided by height) in the layout pass: from its width or its
/// height, fitted inside its parent, or enveloping the parent (covering it entirely, cropped at the sides or the
/// top and bottom), centred.
/// </summary>
public sealed class AspectRatioFitter : Component, ILayoutGroup
{
    public AspectMode Mode { get; set; } = AspectMode.None;
    public float AspectRatio { get; set; } = 1f;

    public void ApplyLayout()
    {
        if (Object.RectTransform is not { } rt || AspectRatio <= 0 || !float.IsFinite(AspectRatio)) return;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SizeDelta = rt.SizeDelta with { Y = rt.Size.X / AspectRatio - (rt.AnchorMax.Y - rt.AnchorMin.Y) * ParentSize(rt).Y };
                break;
            case AspectMode.HeightControlsWidth:
                rt.SizeDelta = rt.SizeDelta with { X = rt.Size.Y * AspectRatio - (rt.AnchorMax.X - rt.AnchorMin.X) * ParentSize(rt).X };
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = ParentSize(rt);
                if (parent.X <= 0 || parent.Y <= 0) return;
                var wider = parent.X / parent.Y > AspectRatio;
                var envelope = Mode == AspectMode.EnvelopeParent;
                var size = wider == envelope
                    ? new Vector2(parent.X, parent.X / AspectRatio)
                    : new Vector2(parent.Y * AspectRatio, parent.Y);
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.Pivot = new Vector2(0.5f, 0.5f);
                rt.AnchoredPosition = Vector2.Zero;
                rt.SizeDelta = size - parent;
                break;
        }
    }

    private static Vector2 ParentSize(RectTransform rt) => rt.Parent is RectTransform p ? p.Size : Vector2.Zero;
}
