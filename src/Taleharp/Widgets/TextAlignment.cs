namespace Taleharp.Widgets;

/// <summary>Where a label's text sits horizontally in its rectangle; it is always centred vertically.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
