using System.Numerics;
using Taleharp.Ui;

namespace Taleharp.Shell;

/// <summary>
/// Shrinks the rows of a grid with fixed columns, down to a floor, so that all its cells fit the
/// grid's height: in a small window the last quick atmospheres would otherwise be cut off.
/// </summary>
public sealed class FitGridRows : Component
{
    public required GridLayout grid;

    public float tallest = 42f;

    public float lowest = 26f;

    protected override void OnFrame(FrameTime time)
    {
        var count = 0;
        foreach (var child in grid.Node.Children)
        {
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                count++;
            }
        }

        var columns = Math.Max(1, grid.Columns);
        var rows = (count + columns - 1) / columns;
        if (rows == 0)
        {
            return;
        }

        var fit = (grid.Node.LayoutRect.Height - ((rows - 1) * grid.Spacing.Y)) / rows;
        var cell = Math.Clamp(MathF.Floor(fit), lowest, tallest);
        if (cell != grid.CellSize.Y)
        {
            grid.CellSize = new Vector2(grid.CellSize.X, cell);
        }
    }
}
