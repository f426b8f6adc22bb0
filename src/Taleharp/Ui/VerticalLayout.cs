using System.Numerics;

namespace Taleharp.Ui;

/// <summary>
/// Stacks the node's active children from the top down in child order, each stretched to the
/// node's width and keeping its own height. Lists append rows; this places them.
/// </summary>
public sealed class VerticalLayout : Component, ILayoutGroup
{
    public float Spacing { get; set; } = 4f;

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    /// <summary>Height of the stacked children with padding, from the last layout.</summary>
    public float ContentHeight { get; private set; }

    public void ApplyLayout()
    {
        var y = PaddingTop;
        var first = true;
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            var h = ((child.AnchorMax.Y - child.AnchorMin.Y) * Node.LayoutRect.Height) + child.OffsetMax.Y - child.OffsetMin.Y;
            if (!first)
            {
                y += Spacing;
            }

            first = false;
            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(1f, 1f);
            child.Pivot = new Vector2(0.5f, 1f);
            child.OffsetMin = new Vector2(PaddingLeft, -y - h);
            child.OffsetMax = new Vector2(-PaddingRight, -y);
            y += h;
        }

        ContentHeight = y + PaddingBottom;
    }
}
