using Taleharp.Playback;
using Taleharp.Ui;

namespace Taleharp.Mix;

/// <summary>
/// The panic button: every channel fades out over <see cref="FadeSeconds"/> and is then paused
/// the way its pause button pauses it, so the clip tracker knows nothing is meant to sound and
/// nothing starts in the background; one-shots are disarmed at once. The fade is a gain factor of
/// its own, so a music dipped under an effect fades from where the dip holds it.
/// </summary>
public sealed class StopAll : Component
{
    public required AudioManager audioManager;

    public OneShotPlayer? oneShots;

    private double _fadeLeft = -1;

    public double FadeSeconds { get; set; } = 1.0;

    public bool IsFading => _fadeLeft >= 0;

    public void Begin()
    {
        oneShots?.StopAll();
        if (IsFading)
        {
            return;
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
        foreach (var c in Channels)
        {
            c.SetGain(ChannelGain.Fade, fraction);
        }
    }

    private void Restore()
    {
        foreach (var c in Channels)
        {
            c.SetGain(ChannelGain.Fade, 1f);
        }
    }

    private SoundChannel[] Channels => [audioManager.atmoPlayer, audioManager.sfxPlayer, audioManager.musicPlayer];
}
