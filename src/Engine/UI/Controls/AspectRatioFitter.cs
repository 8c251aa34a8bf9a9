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
                rt.SetSize(height: rt.Size.X / AspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSize(width: rt.Size.Y * AspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = rt.Parent is RectTransform p ? p.Size : Vector2.Zero;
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
}
