using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Shell;

/// <summary>
/// Keeps the tab of the view shown first drawn as the selected one until the user selects a tab.
/// Its group resets every unselected tab when the pointer passes over the tabs, which would leave
/// the view shown under a tab drawn as idle.
/// </summary>
public sealed class FirstViewTab : Component
{
    public required Func<bool> anySelected;

    /// <summary>While this holds, the tab is left as others drew it (idle, under a search of every category).</summary>
    public Func<bool> drawnIdle = static () => false;

    public required Image background;

    public required TextLabel label;

    public Colour activeColour;

    public Colour selectedTextColour;

    protected override void OnFrame(FrameTime time)
    {
        if (anySelected())
        {
            Enabled = false;
            return;
        }

        if (drawnIdle())
        {
            return;
        }

        background.Colour = activeColour;
        label.TextColour = selectedTextColour;
    }
}
