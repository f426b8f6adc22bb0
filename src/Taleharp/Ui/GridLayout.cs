using System.Numerics;

namespace Taleharp.Ui;

/// <summary>
/// Places the node's active children in rows of equal cells from the top-left, as many columns
/// as fit the node's width (at least one), or exactly <see cref="Columns"/> when that is set.
/// </summary>
public sealed class GridLayout : Component, ILayoutGroup
{
    public Vector2 CellSize { get; set; } = new(160f, 48f);

    public Vector2 Spacing { get; set; } = new(8f, 8f);

    /// <summary>0 fits as many as the width allows; a positive number fixes the columns and stretches the cells to fill the width.</summary>
    public int Columns { get; set; }

    public float ContentHeight { get; private set; }

    public void ApplyLayout()
    {
        var width = Node.LayoutRect.Width;
        var columns = Columns > 0 ? Columns : Math.Max(1, (int)((width + Spacing.X) / (CellSize.X + Spacing.X)));
        var cellWidth = Columns > 0 ? Math.Max(1f, (width - ((columns - 1) * Spacing.X)) / columns) : CellSize.X;
        var i = 0;
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            var col = i % columns;
            var row = i / columns;
            var x = col * (cellWidth + Spacing.X);
            var y = row * (CellSize.Y + Spacing.Y);
            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(0f, 1f);
            child.Pivot = new Vector2(0.5f, 0.5f);
            child.OffsetMin = new Vector2(x, -y - CellSize.Y);
            child.OffsetMax = new Vector2(x + cellWidth, -y);
            i++;
        }

        var rows = (i + columns - 1) / columns;
        ContentHeight = rows == 0 ? 0 : (rows * CellSize.Y) + ((rows - 1) * Spacing.Y);
    }
}
