using System.Numerics;
using Taleharp.Platform;

namespace Taleharp.Shell;

/// <summary>Gives the browser the room panel's side of the screen while the room is closed, and takes it back when it opens.</summary>
public sealed class BrowserBesideRoom : Component
{
    public UiNode browser = null!;

    public UiNode roomPanel = null!;

    public float share;

    public float gap;

    public float margin;

    protected override void OnFrame(FrameTime time)
    {
        var open = roomPanel.ActiveSelf;
        browser.AnchorMax = new Vector2(open ? share : 1f, browser.AnchorMax.Y);
        browser.OffsetMax = new Vector2(open ? -gap : -margin, browser.OffsetMax.Y);
    }
}
