namespace Engine;

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>
/// Sizes its own rectangle to what it holds, in the layout pass: the rows of its vertical or grid layout, or the text of
/// its label (wrapped to its width). The content of a scroll view carries one, so it grows with its rows or text.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutGroup
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    public void ApplyLayout() { }
}
