using Taleharp.Playback;
using Taleharp.Ui;

namespace Taleharp.Mix;

/// <summary>
/// Lowers the music (and, if asked, the atmosphere) while an effect sounds, as a film mixer would
/// by hand: down by <see cref="DepthDb"/> within <see cref="AttackSeconds"/>, back up within
/// <see cref="ReleaseSeconds"/> once the effects are quiet. The envelope moves in decibels every
/// frame and the voices glide between frames, so the dip is smooth. Off until the user turns it
/// on; the choice is kept in the preferences.
/// </summary>
public sealed class AutoDuck : Component
{
    public const string EnabledKey = "Taleharp.AutoDuck";
    public const string AtmosphereKey = "Taleharp.AutoDuck.Atmosphere";

    private const double FrameSeconds = 1.0 / 60.0;

    public required SoundChannel effects;
    public required SoundChannel music;
    public required SoundChannel atmosphere;

    /// <summary>One-shots that count as effects; none where the room has no one-shot player.</summary>
    public OneShotPlayer? oneShots;

    private double _dipDb;
    private CurrentClipManager? _background;

    public float DepthDb { get; set; } = 8f;

    public double AttackSeconds { get; set; } = 0.05;

    public double ReleaseSeconds { get; set; } = 0.6;

    public bool IsOn
    {
        get => Services.Prefs.GetInt(EnabledKey) == 1;
        set => Services.Prefs.SetInt(EnabledKey, value ? 1 : 0);
    }

    public bool DucksAtmosphere
    {
        get => Services.Prefs.GetInt(AtmosphereKey) == 1;
        set => Services.Prefs.SetInt(AtmosphereKey, value ? 1 : 0);
    }

    /// <summary>How far the music is down now, in decibels (0 when not dipped).</summary>
    public double DipDb => _dipDb;

    protected override void OnFrame(FrameTime time)
    {
        var sounding = IsOn && (effects.IsPlaying || (oneShots?.SoundingCount ?? 0) > 0 || EffectInBackground);
        var target = sounding ? DepthDb : 0;
        var rate = DepthDb / Math.Max(1e-3, sounding ? AttackSeconds : ReleaseSeconds);
        var step = rate * time.Delta;
        _dipDb = _dipDb < target ? Math.Min(target, _dipDb + step) : Math.Max(target, _dipDb - step);

        // Every frame while an effect sounds or the dip moves: an idle window's few frames a second would step it.
        if (sounding || _dipDb > 0)
        {
            Scene.WantFrameWithin(FrameSeconds);
        }

        var gain = (float)Math.Pow(10, -_dipDb / 20);
        music.SetGain(ChannelGain.Duck, gain);
        atmosphere.SetGain(ChannelGain.Duck, DucksAtmosphere ? gain : 1f);
    }

    // While focus is away the effect sounds on its background player, its channel held: the dip holds as long.
    private bool EffectInBackground => Scene.IsPaused && (_background ??= Scene.FindComponent<CurrentClipManager>()) is { EffectSoundsInBackground: true };

    protected override void OnDisable()
    {
        _dipDb = 0;
        music.SetGain(ChannelGain.Duck, 1f);
        atmosphere.SetGain(ChannelGain.Duck, 1f);
    }
}
