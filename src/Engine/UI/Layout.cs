using System.Numerics;

namespace Engine;

/// <summary>Something that places its children's rectangles; run once a frame, before drawing.</summary>
public interface ILayoutGroup
{
    void ApplyLayout();
}

internal static class Layout
{
    /// <summary>
    /// Sizes, then places, then scrolls: content size fitters from the deepest up (so a row sized to its text is sized
    /// before the list that adds up its rows), then the other layouts from the top down, then the scroll views, which
    /// keep their content in range once it has its size.
    /// </summary>
    public static void Apply(World world)
    {
        var groups = ScratchList<ILayoutGroup>.Take();
        try
        {
            LiveComponents.Collect(world, groups);
            for (var i = groups.Count - 1; i >= 0; i--)
                if (groups[i] is ContentSizeFitter { IsActiveAndEnabled: true } fitter) fitter.ApplyLayout();
            foreach (var g in groups)
                if (g is not (ContentSizeFitter or ScrollRect) && g is Component { IsActiveAndEnabled: true }) g.ApplyLayout();
            foreach (var g in groups)
                if (g is ScrollRect { IsActiveAndEnabled: true } scroll) scroll.ApplyLayout();
        }
        finally
        {
            ScratchList<ILayoutGroup>.Return(groups);
        }
    }

    /// <summary>The children a layout places: active, not destroyed, with rect transforms, in child order.</summary>
    public static void PlacedChildren(RectTransform parent, List<RectTransform> into)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
            if (Placed(children[i]) is { } rt) into.Add(rt);
    }

    /// <summary>How many children a layout places (see <see cref="PlacedChildren"/>).</summary>
    public static int PlacedCount(RectTransform parent)
    {
        var children = parent.Children;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
            if (Placed(children[i]) is not null) count++;
        return count;
    }

    /// <summary>The child's rect transform when a layout places it; null otherwise.</summary>
    // Callers walk the children with an index loop: they run every frame, and a foreach over the read-only child list
    // boxes its enumerator.
    public static RectTransform? Placed(Transform child) =>
        child is RectTransform rt && rt.Object.ActiveSelf && !rt.Object.IsDestroyed ? rt : null;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Places the active children in a grid of equal cells, row by row from the upper left, with spacing and padding.
/// </summary>
public sealed class GridLayoutGroup : Component, ILayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Left, top padding in canvas units.</summary>
    public Vector2 Padding { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 1;
    /// <summary>Centre the grid horizontally inside the rectangle.</summary>
    public bool CenterHorizontally { get; set; }

    public void ApplyLayout()
    {
        if (Object.RectTransform is not { } rt) return;
        var children = ScratchList<RectTransform>.Take();
        try
        {
            Layout.PlacedChildren(rt, children);
            if (children.Count > 0) Place(rt, children);
        }
        finally
        {
            ScratchList<RectTransform>.Return(children);
        }
    }

    /// <summary>How many columns the grid makes of <paramref name="childCount"/> children at its present width.</summary>
    public int ColumnCount(int childCount)
    {
        var width = (Object.RectTransform?.Size.X ?? 0) - Padding.X * 2;
        return Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (int)Math.Ceiling(childCount / (double)Math.Max(1, ConstraintCount))),
            _ => Math.Max(1, (int)((width + Spacing.X) / (CellSize.X + Spacing.X))),
        };
    }

    private void Place(RectTransform rt, List<RectTransform> children)
    {
        var width = rt.Size.X - Padding.X * 2;
        var columns = ColumnCount(children.Count);
        var used = Math.Min(columns, children.Count) * (CellSize.X + Spacing.X) - Spacing.X;
        var startX = Padding.X + (CenterHorizontally ? Math.Max(0, (width - used) / 2) : 0);
        for (var i = 0; i < children.Count; i++)
        {
            var (row, col) = (i / columns, i % columns);
            var c = children[i];
            c.AnchorMin = c.AnchorMax = new Vector2(0, 1);
            c.Pivot = new Vector2(0.5f, 0.5f);
            c.SizeDelta = CellSize;
            c.AnchoredPosition = new Vector2(
                startX + col * (CellSize.X + Spacing.X) + CellSize.X / 2,
                -(Padding.Y + row * (CellSize.Y + Spacing.Y) + CellSize.Y / 2));
        }
    }

    /// <summary>The height the grid needs for its active children.</summary>
    public float PreferredHeight(int childCount, int columns) =>
        childCount == 0 ? Padding.Y * 2 : Padding.Y * 2 + (int)Math.Ceiling(childCount / (double)Math.Max(1, columns)) * (CellSize.Y + Spacing.Y) - Spacing.Y;
}

/// <summary>Stacks the active children top to bottom, each as wide as the group, with their own heights.</summary>
public sealed class VerticalLayoutGroup : Component, ILayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Left and right, top and bottom padding in canvas units.</summary>
    public Vector2 Padding { get; set; }

    /// <summary>The height the rows need: their own heights, the spacing between them and the padding.</summary>
    public float PreferredHeight()
    {
        if (Object.RectTransform is not { } rt) return 0;
        var height = Padding.Y * 2;
        var rows = 0;
        var children = rt.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (Layout.Placed(children[i]) is not { } c) continue;
            height += c.SizeDelta.Y;
            rows++;
        }
        return height + Math.Max(0, rows - 1) * Spacing;
    }

    public void ApplyLayout()
    {
        if (Object.RectTransform is not { } rt) return;
        var y = Padding.Y;
        var children = rt.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (Layout.Placed(children[i]) is not { } c) continue;
            var h = c.SizeDelta.Y;
            c.AnchorMin = new Vector2(0, 1);
            c.AnchorMax = new Vector2(1, 1);
            c.Pivot = new Vector2(0.5f, 1);
            c.SizeDelta = new Vector2(-Padding.X * 2, h);
            c.AnchoredPosition = new Vector2(0, -y);
            y += h + Spacing;
        }
    }
}
