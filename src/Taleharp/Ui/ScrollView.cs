using System.Numerics;

namespace Taleharp.Ui;

/// <summary>
/// A viewport that clips a content node and scrolls it vertically, by the wheel or by dragging.
/// The content keeps the viewport's width; its height is what its layout group reports.
/// </summary>
public sealed class ScrollView : Component, ILayoutGroup, IPointerDragHandler
{
    public UiNode? Content { get; set; }

    /// <summary>Pixels the content is moved up, 0 at the top.</summary>
    public float ScrollOffset { get; private set; }

    public float MaxScroll { get; private set; }

    /// <summary>Pixels one wheel step moves.</summary>
    public float WheelStep { get; set; } = 60f;

    public void ScrollBy(float pixels)
    {
        ScrollOffset = Math.Clamp(ScrollOffset + pixels, 0f, MaxScroll);
        Place();
    }

    public void ScrollToTop() => ScrollBy(-ScrollOffset);

    public void ApplyLayout()
    {
        if (Content is null)
        {
            return;
        }

        float height;
        if (Content.GetComponent<VerticalLayout>() is { } v)
        {
            v.ApplyLayout();
            height = v.ContentHeight;
        }
        else if (Content.GetComponent<GridLayout>() is { } g)
        {
            g.ApplyLayout();
            height = g.ContentHeight;
        }
        else
        {
            height = Content.LayoutRect.Height;
        }

        MaxScroll = Math.Max(0f, height - Node.LayoutRect.Height);
        ScrollOffset = Math.Clamp(ScrollOffset, 0f, MaxScroll);
        Content.AnchorMin = new Vector2(0f, 1f);
        Content.AnchorMax = new Vector2(1f, 1f);
        Content.Pivot = new Vector2(0.5f, 1f);
        Content.OffsetMax = new Vector2(0f, ScrollOffset);
        Content.OffsetMin = new Vector2(0f, ScrollOffset - height);
    }

    public void OnPointerDown(Vector2 screenPoint)
    {
    }

    public void OnDrag(Vector2 screenPoint, Vector2 delta) => ScrollBy(delta.Y);

    public void OnPointerUp(Vector2 screenPoint)
    {
    }

    protected override void OnCreate()
    {
        Node.ClipsChildren = true;
    }

    private void Place()
    {
        if (Content is null)
        {
            return;
        }

        var height = Content.OffsetMax.Y - Content.OffsetMin.Y;
        Content.OffsetMax = new Vector2(0f, ScrollOffset);
        Content.OffsetMin = new Vector2(0f, ScrollOffset - height);
    }
}
