namespace Engine;

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>
/// Sizes its own rectangle to what it holds, in the layout pass: its height to the rows of its vertical or grid
/// layout, or to the text of its label wrapped to its width (measured as the world's renderer draws it); its width to
/// its label's longest line. The content of a scroll view carries one, so it grows with its rows or text.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutGroup
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    public void ApplyLayout()
    {
        if (Object.RectTransform is not { } rt) return;
        // The width first: a label's height is its text wrapped to that width.
        if (HorizontalFit == FitMode.PreferredSize && PreferredWidth() is { } width) rt.SetSize(width: width);
        if (VerticalFit == FitMode.PreferredSize && PreferredHeight(rt) is { } height) rt.SetSize(height: height);
    }

    private float? PreferredWidth() =>
        LiveComponents.OnObject<Label>(Object) is { Enabled: true } label ? label.PreferredWidth(World.Renderer) : null;

    private float? PreferredHeight(RectTransform rt)
    {
        if (LiveComponents.OnObject<VerticalLayoutGroup>(Object) is { Enabled: true } rows) return rows.PreferredHeight();
        if (LiveComponents.OnObject<GridLayoutGroup>(Object) is { Enabled: true } grid)
        {
            var count = Layout.PlacedCount(rt);
            return grid.PreferredHeight(count, grid.ColumnCount(count));
        }
        if (LiveComponents.OnObject<Label>(Object) is { Enabled: true } label) return label.PreferredHeight(World.Renderer, rt.Size.X);
        return null;
    }
}
