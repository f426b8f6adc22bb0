namespace Taleharp.Ui;

/// <summary>A filled rectangle, or a picture tinted with the colour.</summary>
public sealed class Image : Component
{
    public Colour Colour { get; set; } = Colour.White;

    public Picture? Picture { get; set; }

    /// <summary>Whether the image catches the pointer, so that what lies beneath it is not hit.</summary>
    public bool RaycastTarget { get; set; }

    public float CornerRadius { get; set; }
}
