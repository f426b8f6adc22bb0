using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Mix;

/// <summary>
/// An auto-duck button: the music's (turns the dip under effects on and off) or, with
/// <see cref="atmosphere"/>, the atmosphere's (whether the atmosphere dips too), showing which it
/// is. The atmosphere's switch is shown dim while the dip itself is off, as it then does nothing.
/// </summary>
public sealed class AutoDuckSwitch : Component
{
    public required AutoDuck duck;

    public required TextLabel label;

    public Colour onColour;

    public Colour offColour;

    /// <summary>Switches whether the atmosphere dips with the music, not the dip itself.</summary>
    public bool atmosphere;

    public void Toggle()
    {
        if (atmosphere)
        {
            duck.DucksAtmosphere = !duck.DucksAtmosphere;
            Log.Write(duck.DucksAtmosphere ? "Auto-duck of the atmosphere on" : "Auto-duck of the atmosphere off");
        }
        else
        {
            duck.IsOn = !duck.IsOn;
            Log.Write(duck.IsOn ? "Auto-duck on" : "Auto-duck off");
        }

        Show();
    }

    protected override void OnStart() => Show();

    protected override void OnFrame(FrameTime time) => Show();

    private void Show()
    {
        if (atmosphere)
        {
            label.Text = duck.DucksAtmosphere ? "Atmosphere too: on" : "Atmosphere too: off";
            label.TextColour = duck.DucksAtmosphere && duck.IsOn ? onColour : offColour;
            return;
        }

        label.Text = duck.IsOn ? "Auto-duck: on" : "Auto-duck: off";
        label.TextColour = duck.IsOn ? onColour : offColour;
    }
}
