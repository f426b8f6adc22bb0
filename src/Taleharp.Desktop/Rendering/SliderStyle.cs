using Taleharp.Ui;

namespace Taleharp.Desktop.Rendering;

/// <summary>How the desktop draws the slider on the same node; a look only, no behaviour.</summary>
public sealed class SliderStyle : Component
{
    public Colour Track { get; set; } = Colour.FromHex(0x3A4150);

    public Colour Fill { get; set; } = Colour.FromHex(0x7FB3FF);

    public Colour Handle { get; set; } = Colour.FromHex(0xF2F4F8);
}
