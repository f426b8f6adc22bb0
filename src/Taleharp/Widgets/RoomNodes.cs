using System.Numerics;
using Taleharp.Ui;

namespace Taleharp.Widgets;

/// <summary>Small builders for the layout: nodes with an image, a label or a button, placed by anchors.</summary>
public static class RoomNodes
{
    public static UiNode Node(UiNode parent, string name)
    {
        var node = new UiNode(name);
        parent.AddChild(node);
        return node;
    }

    public static UiNode Box(UiNode parent, string name, Colour colour, float radius = 0f, bool catchesPointer = false)
    {
        var node = Node(parent, name);
        node.AddComponent(new Image { Colour = colour, CornerRadius = radius, RaycastTarget = catchesPointer });
        return node;
    }

    public static TextLabel Label(UiNode parent, string name, string text, float size, Colour colour, TextAlignment alignment = TextAlignment.Left)
    {
        var node = Node(parent, name).Stretch();
        return node.AddComponent(new TextLabel { Text = text, FontSize = size, TextColour = colour, Alignment = alignment });
    }

    /// <summary>A rounded button with a centred label; the label's node is the button's only child.</summary>
    public static Button TextButton(UiNode parent, string name, string text, Colour background, Colour textColour, float size = 16f)
    {
        var node = Box(parent, name, background, 8f, catchesPointer: true);
        Label(node, "Label", text, size, textColour, TextAlignment.Center);
        return node.AddComponent(new Button());
    }

    /// <summary>A round button showing a picture.</summary>
    public static Button IconButton(UiNode parent, string name, Picture picture, Colour background, Colour glyph, float inset = 8f)
    {
        var node = Box(parent, name, background, 1000f, catchesPointer: true);
        var icon = Node(node, "Glyph").Stretch(inset, inset, inset, inset);
        icon.AddComponent(new Image { Colour = glyph, Picture = picture });
        return node.AddComponent(new Button());
    }

    /// <summary>A strip along the parent's top edge.</summary>
    public static UiNode Top(this UiNode node, float top, float height, float left = 0f, float right = 0f)
    {
        node.AnchorMin = new Vector2(0f, 1f);
        node.AnchorMax = new Vector2(1f, 1f);
        node.Pivot = new Vector2(0.5f, 1f);
        node.OffsetMin = new Vector2(left, -top - height);
        node.OffsetMax = new Vector2(-right, -top);
        return node;
    }

    /// <summary>A fixed-size box whose given corner sits at an offset from the same corner of the parent.</summary>
    public static UiNode Corner(this UiNode node, Vector2 corner, Vector2 offset, Vector2 size) =>
        node.Place(corner, corner, offset, size);

    /// <summary>Fills a horizontal band of the parent: fractions of its width, pixels from its bottom and top.</summary>
    public static UiNode Band(this UiNode node, float fromX, float toX, float bottom, float top, float leftInset = 0f, float rightInset = 0f)
    {
        node.AnchorMin = new Vector2(fromX, 0f);
        node.AnchorMax = new Vector2(toX, 1f);
        node.Pivot = new Vector2(0.5f, 0.5f);
        node.OffsetMin = new Vector2(leftInset, bottom);
        node.OffsetMax = new Vector2(-rightInset, -top);
        return node;
    }
}
