using System.Globalization;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Mix;

/// <summary>
/// The master slider and the mute button over the channel sliders: together they set the audio
/// output's master gain, which scales every voice, the background players' too. The slider is a
/// fader: even in decibels from <see cref="RangeDb"/> below full at its foot to full at its top,
/// and silent at the very bottom, so its middle is half as loud to the ear, not −6 dB. The gain is
/// kept between runs under <see cref="Key"/> in per mille, stored when the pointer lets go, not at
/// every step of a drag; mute lasts only for the run and ends when the slider moves.
/// </summary>
public sealed class MasterVolumeControl : Component
{
    public const string Key = "Taleharp.MasterVolume";

    /// <summary>How far below full the fader's lowest audible step lies.</summary>
    public const float RangeDb = 40f;

    public required Slider slider;

    public required TextLabel muteLabel;

    private bool _storePending;

    public bool IsMuted { get; private set; }

    /// <summary>The gain at a fader position from 0 to 1.</summary>
    public static float GainAt(float position) =>
        position <= 0f ? 0f : MathF.Pow(10f, RangeDb * (Math.Min(position, 1f) - 1f) / 20f);

    /// <summary>The fader position of a gain; a gain below the fader's range sits at its foot.</summary>
    public static float PositionOf(float gain) =>
        gain <= 0f ? 0f : Math.Clamp(1f + (20f * MathF.Log10(gain) / RangeDb), 0f, 1f);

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

        slider.SetValueWithoutNotify(PositionOf(stored / 1000f));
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
        Services.Prefs.SetInt(Key, (int)MathF.Round(GainAt(slider.Value) * 1000f));
    }

    private void Apply() => Services.Audio.MasterVolume = IsMuted ? 0f : GainAt(slider.Value);
}
