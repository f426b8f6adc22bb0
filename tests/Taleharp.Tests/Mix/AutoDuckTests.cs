/*
 * Checks how the auto-duck lowers the music, and on request the atmosphere, while an effect
 * sounds. The constructor wires three channels to the duck and leaves music and atmosphere playing
 * with the duck off; each test then switches it on, starts an effect and moves the headless clock.
 * Results are read as the duck's dip in dB, as channel gains, or at the mixer voice itself.
 */
using Taleharp.Audio;
using Taleharp.Mix;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Tests.Mix;

public sealed class AutoDuckTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SoundChannel _effects;
    private readonly SoundChannel _music;
    private readonly SoundChannel _atmosphere;
    private readonly AutoDuck _duck;

    public AutoDuckTests()
    {
        _effects = Channel("effects", 1.0, loop: false);
        _music = Channel("music", 60, loop: true);
        _atmosphere = Channel("atmosphere", 60, loop: true);
        _duck = _host.Node("duck").AddComponent(new AutoDuck { effects = _effects, music = _music, atmosphere = _atmosphere });
        _music.Volume = 0.5f;
        _music.Play();
        _atmosphere.Play();
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The index follows the order in which the constructor makes the channels, effects first and
    /// music second, so the two must change together.
    /// </summary>
    private IAudioVoice MusicVoice => _host.Audio.Voices[1];

    [Fact]
    public void While_an_effect_sounds_the_music_dips_by_the_depth_within_the_attack_and_comes_back_within_the_release()
    {
        _duck.IsOn = true;
        _effects.Play();
        _host.Advance(0.05);
        Assert.Equal(8, _duck.DipDb, 1);
        // 8 dB down is a factor of 10^(-8/20), about 0.398, so the voice ends near 0.199. The dip
        // lives in a gain of its own; the channel's Volume stays at the 0.5 that was set.
        Assert.Equal(0.5f * (float)Math.Pow(10, -8 / 20.0), MusicVoice.Volume * MusicVoice.GainOf((int)ChannelGain.Duck), 3);
        Assert.Equal(0.5f, _music.Volume);

        // The effect is one second long; the music comes back within 0.6 s of its end.
        _host.Advance(1.0);
        // 1.05 s after the start the effect has just ended and the release has barely begun, so
        // the dip is between its ends. Another 0.7 s outlasts the 0.6 s release.
        Assert.InRange(_duck.DipDb, 0.1, 7.9);
        _host.Advance(0.7);
        Assert.Equal(0, _duck.DipDb);
        Assert.Equal(0.5f, MusicVoice.Volume, 4);
    }

    [Fact]
    public void The_dip_moves_in_small_steps_never_a_jump()
    {
        _duck.IsOn = true;
        _effects.Play();
        var dips = new List<double>();
        // 120 frames are two seconds, enough for the attack, the one-second effect and the whole
        // release.
        for (var i = 0; i < 120; i++)
        {
            _host.RunFrame();
            dips.Add(_duck.DipDb);
        }

        var steps = dips.Zip(dips.Skip(1), (a, b) => Math.Abs(b - a));
        // 8 dB over 0.05 s at 60 frames a second is about 2.67 dB a frame, the most an even attack
        // can move.
        Assert.All(steps, s => Assert.True(s <= (8 / 0.05 / 60) + 1e-5, $"a step of {s} dB"));
    }

    [Fact]
    public void It_asks_for_every_frame_while_an_effect_sounds_and_the_music_comes_back_with_no_frame_at_all()
    {
        _host.RunFrame();
        Assert.Equal(double.PositiveInfinity, _host.Scene.NextFrameWanted);

        _duck.IsOn = true;
        _effects.Play();
        _host.RunFrame();
        Assert.Equal(1 / 60.0, _host.Scene.NextFrameWanted, 6);

        // The effect is one second long, the release 0.6 s.
        _host.Advance(1.3);
        Assert.True(_duck.DipDb > 0);
        // The dip is still open, yet no frame is wanted, since the rest of the release needs none.
        Assert.Equal(double.PositiveInfinity, _host.Scene.NextFrameWanted);

        // The release runs in the mixer: only the audio clock moves, and the music is back.
        _host.Audio.Advance(0.5);
        Assert.Equal(0, _duck.DipDb);
        Assert.Equal(0.5f, MusicVoice.Volume * MusicVoice.GainOf((int)ChannelGain.Duck), 4);
    }

    [Fact]
    public void Off_it_leaves_the_music_alone_and_the_atmosphere_dips_only_when_asked()
    {
        _effects.Play();
        _host.Advance(0.2);
        Assert.Equal(1f, _music.Gain);

        // The effect is still sounding from before, so switching on in the middle of it must start
        // the dip.
        _duck.IsOn = true;
        _duck.DucksAtmosphere = true;
        _host.Advance(0.2);
        Assert.True(_atmosphere.Gain < 0.5f);
        Assert.Equal(1, _host.Services.Prefs.GetInt(AutoDuck.EnabledKey));

        // Disabling gives both gains back at once, without waiting for a release or another frame.
        _duck.Enabled = false;
        Assert.Equal((1f, 1f), (_music.Gain, _atmosphere.Gain));
    }

    [Fact]
    public void A_sounding_one_shot_counts_as_an_effect()
    {
        _host.Clips.Add("Audio/SFX/Crow", ManualClip.OfSeconds("Crow", 2));
        var oneShots = _host.Node("one-shots").AddComponent(new OneShotPlayer { Random = new Random(1) });
        // The effects channel stays silent in this test, so the dip can only come from the
        // one-shot player.
        _duck.oneShots = oneShots;
        _duck.IsOn = true;
        oneShots.Arm(new OneShotSettings("Crow", 1, 1));

        _host.Advance(1.2);

        Assert.Equal(8, _duck.DipDb, 1);
    }

    /// <summary>
    /// Gives back a stopped channel with its clip set; the caller starts it.
    /// </summary>
    private SoundChannel Channel(string name, double seconds, bool loop)
    {
        var c = _host.Node(name).AddComponent<SoundChannel>();
        c.Loop = loop;
        c.Clip = ManualClip.OfSeconds(name, seconds);
        return c;
    }
}
