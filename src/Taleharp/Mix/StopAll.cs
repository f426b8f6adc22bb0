using Taleharp.Playback;
using Taleharp.Ui;

namespace Taleharp.Mix;

/// <summary>
/// The panic button: every channel fades out over <see cref="FadeSeconds"/> and is then paused
/// the way its pause button pauses it, so the clip tracker knows nothing is meant to sound and
/// nothing starts in the background; one-shots are disarmed at once. The dip under effects rests
/// during the fade, so the two never fight over the music's gain, and a dipped music fades from
/// where the dip held it instead of jumping back up first.
/// </summary>
public sealed class StopAll : Component
{
    public required AudioManager audioManager;

    public AutoDuck? duck;

    public OneShotPlayer? oneShots;

    private double _fadeLeft = -1;

    // Each channel's gain when the fade began: a music dipped under an effect fades from down there.
    private float[] _from = [1f, 1f, 1f];

    public double FadeSeconds { get; set; } = 1.0;

    public bool IsFading => _fadeLeft >= 0;

    public void Begin()
    {
        oneShots?.StopAll();
        if (IsFading)
        {
            return;
        }

        // Taken before the dip rests, which puts the music back to full at once.
        _from = [.. Channels.Select(c => c.Gain)];
        if (duck is not null)
        {
            duck.Enabled = false;
        }

        _fadeLeft = FadeSeconds;
        Fade(1f);
    }

    /// <summary>Ends a fade under way and leaves every channel sounding as it was, at full gain; a recalled scene does this.</summary>
    public void Cancel()
    {
        if (!IsFading)
        {
            return;
        }

        _fadeLeft = -1;
        Restore();
    }

    protected override void OnFrame(FrameTime time)
    {
        if (!IsFading)
        {
            return;
        }

        _fadeLeft -= time.Delta;
        Fade((float)Math.Clamp(_fadeLeft / FadeSeconds, 0, 1));

        if (_fadeLeft > 0)
        {
            return;
        }

        _fadeLeft = -1;
        audioManager.OnClick_pauseAtmo();
        audioManager.OnClick_pauseSFX();
        audioManager.OnClick_pauseMusic();
        Restore();
    }

    private void Fade(float fraction)
    {
        var channels = Channels;
        for (var i = 0; i < channels.Length; i++)
        {
            channels[i].Gain = _from[i] * fraction;
        }
    }

    private void Restore()
    {
        foreach (var c in Channels)
        {
            c.Gain = 1f;
        }

        if (duck is not null)
        {
            duck.Enabled = true;
        }
    }

    private SoundChannel[] Channels => [audioManager.atmoPlayer, audioManager.sfxPlayer, audioManager.musicPlayer];
}
