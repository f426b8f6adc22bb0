using Taleharp.Playback;
using Taleharp.Ui;

namespace Taleharp.Mix;

/// <summary>
/// The panic button: every channel fades out over <see cref="FadeSeconds"/> and is then paused
/// the way its pause button pauses it, so the clip tracker knows nothing is meant to sound and
/// nothing starts in the background; one-shots are disarmed at once. The fade is a gain factor of
/// its own, so a music dipped under an effect fades from where the dip holds it. The mixer moves
/// it sample by sample; a frame only pauses the channels once it has reached silence.
/// </summary>
public sealed class StopAll : Component
{
    public required AudioManager audioManager;

    public OneShotPlayer? oneShots;

    public CuePlayer? cue;

    private double _fadeLeft = -1;

    public double FadeSeconds { get; set; } = 1.0;

    public bool IsFading => _fadeLeft >= 0;

    public void Begin()
    {
        oneShots?.StopAll();
        cue?.Stop();
        if (IsFading)
        {
            return;
        }

        _fadeLeft = FadeSeconds;
        foreach (var c in Channels)
        {
            c.SetGain(ChannelGain.Fade, 1f);
            c.RampGain(ChannelGain.Fade, 0f, FadeSeconds);
        }

        Scene.WantFrameWithin(FadeSeconds);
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
        if (_fadeLeft > 0)
        {
            // Silent by then whenever the frame comes; asked for so the channels are paused soon after.
            Scene.WantFrameWithin(_fadeLeft);
            return;
        }

        _fadeLeft = -1;
        audioManager.OnClick_pauseAtmo();
        audioManager.OnClick_pauseSFX();
        audioManager.OnClick_pauseMusic();
        Restore();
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
