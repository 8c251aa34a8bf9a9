using System.Numerics;
using Engine;

namespace Board;

/// <summary>
/// The grid that lays the squares out: equal cells, filled column by column from the lower left, each column holding
/// <see cref="ConstraintCount"/> cells, so squares created x outer and y inner land on their board coordinates with
/// (1, 1) at the lower left and y growing upwards. The grid is centred on its own object and sizes its rectangle to
/// the cells. Runs once a frame with the layout step, and at once through <see cref="ApplyLayout"/>.
/// </summary>
public sealed class BoardGridLayout : Component, ILayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Cells per column: the board's height.</summary>
    public int ConstraintCount { get; set; } = 1;

    public void ApplyLayout()
    {
        // Runs every frame: counts and walks the children in place rather than copying them.
        var count = 0;
        for (var c = 0; c < Transform.ChildCount; c++)
            if (IsCell(Transform.GetChild(c))) count++;
        var rows = Math.Max(1, ConstraintCount);
        var columns = Math.Max(1, (count + rows - 1) / rows);
        var pitch = CellSize + Spacing;
        var size = new Vector2(columns * pitch.X - Spacing.X, rows * pitch.Y - Spacing.Y);
        if (Object.RectTransform is { } own) own.SizeDelta = size;
        for (int c = 0, i = 0; c < Transform.ChildCount; c++)
        {
            var cell = Transform.GetChild(c);
            if (!IsCell(cell)) continue;
            var (column, row) = (i / rows, i % rows);
            i++;
            var position = new Vector2((column - (columns - 1) / 2f) * pitch.X, (row - (rows - 1) / 2f) * pitch.Y);
            if (cell is RectTransform rect)
            {
                rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
                rect.Pivot = new Vector2(0.5f, 0.5f);
                rect.SizeDelta = CellSize;
                rect.AnchoredPosition = position;
            }
            else cell.LocalPosition = position;
            cell.Object.GetComponent<Square>()?.FitToCell(CellSize);
        }
    }

    private static bool IsCell(Transform child) => child.Object.ActiveSelf && !child.Object.IsDestroyed;
}
