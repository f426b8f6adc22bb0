using System.Numerics;
using Taleharp.Ui;

namespace Taleharp.Shell;

/// <summary>
/// Gives the browser the room panel's side of the screen while the room is closed, and takes it
/// back when it opens; in a window too narrow for both side by side the browser keeps the whole
/// width and the room opens over it, and starts closed. The "Open the room" button hides while the room shows.
/// </summary>
public sealed class BrowserBesideRoom : Component
{
    /// <summary>The button that opens the room; none where the room has no such button.</summary>
    public UiNode? openButton;

    public float besideMinWidth;

    public required UiNode browser;

    public required UiNode roomPanel;

    public float share;

    public float gap;

    public float margin;

    // A window too narrow for both starts with the room closed, so the first screen shows the list.
    protected override void OnStart()
    {
        if (Services.Screen.Width < besideMinWidth)
        {
            roomPanel.SetActive(false);
        }
    }

    protected override void OnFrame(FrameTime time)
    {
        var open = roomPanel.ActiveSelf;
        openButton?.SetActive(!open);
        var beside = open && Services.Screen.Width >= besideMinWidth;
        browser.AnchorMax = new Vector2(beside ? share : 1f, browser.AnchorMax.Y);
        browser.OffsetMax = new Vector2(beside ? -gap : -margin, browser.OffsetMax.Y);
    }
}
