using Taleharp.Audio;
using Taleharp.Playback;
using Taleharp.Ui;

namespace Taleharp.Mix;

/// <summary>
/// Lowers the music (and, if asked, the atmosphere) while an effect sounds, as a film mixer would
/// by hand: down by <see cref="DepthDb"/> within <see cref="AttackSeconds"/>, back up within
/// <see cref="ReleaseSeconds"/> once the effects are quiet. A frame sets where the dip goes; the
/// mixer moves it there in decibels, sample by sample. Off until the user turns it on; the choice
/// is kept in the preferences.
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

    private double _targetDb;
    private bool _atmosphereDucked;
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
    public double DipDb => Math.Max(0, -20 * Math.Log10(Math.Max(1e-6, music.GainOf(ChannelGain.Duck))));

    protected override void OnEnable() => effects.Played += Follow;

    protected override void OnFrame(FrameTime time) => Follow();

    private void Follow()
    {
        var sounding = IsOn && (effects.IsPlaying || (oneShots?.SoundingCount ?? 0) > 0 || EffectInBackground);
        var target = sounding ? (double)DepthDb : 0;

        // Frames while an effect sounds, so its end is seen at once; the dip itself needs none.
        if (sounding)
        {
            Scene.WantFrameWithin(FrameSeconds);
        }

        var withAtmosphere = DucksAtmosphere;
        if (target == _targetDb && withAtmosphere == _atmosphereDucked)
        {
            return;
        }

        // From where the dip is now, at the attack's or the release's rate over the way left.
        var from = DipDb;
        var rate = DepthDb / Math.Max(1e-3, sounding ? AttackSeconds : ReleaseSeconds);
        var seconds = rate > 0 ? Math.Abs(target - from) / rate : 0;
        var gain = (float)Math.Pow(10, -target / 20);
        music.RampGain(ChannelGain.Duck, gain, seconds, GainCurve.Decibels);
        if (withAtmosphere)
        {
            atmosphere.RampGain(ChannelGain.Duck, gain, seconds, GainCurve.Decibels);
        }
        else
        {
            atmosphere.SetGain(ChannelGain.Duck, 1f);
        }

        _targetDb = target;
        _atmosphereDucked = withAtmosphere;
    }

    // While focus is away the effect sounds on its background player, its channel held: the dip holds as long.
    private bool EffectInBackground => Scene.IsPaused && (_background ??= Scene.FindComponent<CurrentClipManager>()) is { EffectSoundsInBackground: true };

    protected override void OnDisable()
    {
        effects.Played -= Follow;
        _targetDb = 0;
        _atmosphereDucked = false;
        music.SetGain(ChannelGain.Duck, 1f);
        atmosphere.SetGain(ChannelGain.Duck, 1f);
    }
}
