using Taleharp.Ui;

namespace Taleharp.Widgets;

/// <summary>A line of text drawn in the node's rectangle.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";

    public Colour TextColour { get; set; } = Colour.White;

    /// <summary>Height of the text in pixels at scale 1.</summary>
    public float FontSize { get; set; } = 18f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    /// <summary>Break the text into lines at the node's width (for the log console and notices).</summary>
    public bool Wrap { get; set; }
}
