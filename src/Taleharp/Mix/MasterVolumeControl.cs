using System.Globalization;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Mix;

/// <summary>
/// The master slider and the mute button over the channel sliders: together they set the audio
/// output's master gain, which scales every voice, the background players' too. The slider's
/// value is kept between runs under <see cref="Key"/> in per mille, stored when the pointer lets
/// go, not at every step of a drag; mute lasts only for the run and ends when the slider moves.
/// </summary>
public sealed class MasterVolumeControl : Component
{
    public const string Key = "Taleharp.MasterVolume";

    public required Slider slider;

    public required TextLabel muteLabel;

    private bool _storePending;

    public bool IsMuted { get; private set; }

    public void ToggleMute()
    {
        IsMuted = !IsMuted;
        muteLabel.Text = IsMuted ? "Unmute" : "Mute";
        Log.Write(IsMuted ? "Master muted" : "Master unmuted");
        Apply();
    }

    /// <summary>The slider moved.</summary>
    public void OnSlide_MasterVolume()
    {
        // Moving the slider is asking to hear it.
        if (IsMuted)
        {
            ToggleMute();
        }

        Apply();
        _storePending = true;
        Log.Write("Master Volume: " + slider.Value.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnStart()
    {
        var prefs = Services.Prefs;
        var stored = prefs.HasKey(Key) ? prefs.GetInt(Key) : 1000;
        if (stored is < 0 or > 1000)
        {
            Log.Write($"Master volume: the stored value {stored} lies outside 0 to 1000; full volume is used.");
            stored = 1000;
        }

        slider.SetValueWithoutNotify(stored / 1000f);
        muteLabel.Text = "Mute";
        Apply();
    }

    protected override void OnFrame(FrameTime time)
    {
        if (_storePending && !Scene.Pointer.IsPressed)
        {
            Store();
        }
    }

    protected override void OnDestroy()
    {
        if (_storePending)
        {
            Store();
        }
    }

    private void Store()
    {
        _storePending = false;
        Services.Prefs.SetInt(Key, (int)MathF.Round(slider.Value * 1000f));
    }

    private void Apply() => Services.Audio.MasterVolume = IsMuted ? 0f : slider.Value;
}
