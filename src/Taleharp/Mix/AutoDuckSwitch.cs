using Taleharp.Platform;

namespace Taleharp.Mix;

/// <summary>The auto-duck button: turns the dip under effects on and off and shows which it is.</summary>
public sealed class AutoDuckSwitch : Component
{
    public AutoDuck duck = null!;

    public TextLabel label = null!;

    public Colour onColour;

    public Colour offColour;

    public void Toggle()
    {
        duck.IsOn = !duck.IsOn;
        Log.Write(duck.IsOn ? "Auto-duck on" : "Auto-duck off");
        Show();
    }

    protected override void OnStart() => Show();

    private void Show()
    {
        label.Text = duck.IsOn ? "Auto-duck: on" : "Auto-duck: off";
        label.TextColour = duck.IsOn ? onColour : offColour;
    }
}
