using Taleharp.Mixes;
using Taleharp.Testing;

namespace Taleharp.Tests.Mix;

/// <summary>
/// Envelopes heard sample by sample while the window idles at 4 frames a second: a level held
/// between frames and dropped at each, as a frame-driven fade would, fails every one of these.
/// The clips hold one level, so each rendered sample is the gain itself.
/// </summary>
public sealed class EnvelopeShapeTests : IDisposable
{
    private const double IdleFrame = 0.25;

    private readonly HeadlessRoom _room = new(clipSeconds: 30);

    public EnvelopeShapeTests()
    {
        _room.Room.Audio.musicVolumeSlider.Value = 0.5f;
        Host.Clips.Add("Audio/Music/Old Europe", new ConstantClip("old", 30, 0.2f));
        Host.Clips.Add("Audio/Music/Epic", new ConstantClip("epic", 30, 0.6f));
    }

    private HeadlessHost Host => _room.Host;

    private int Rate => Host.Audio.SampleRate;

    public void Dispose() => _room.Dispose();

    [Fact]
    public void Stop_alls_fade_falls_straight_sample_by_sample_and_is_silent_from_one_second_on()
    {
        _room.Room.Audio.playSound("Music", "Old Europe");
        Host.RunFrames(2, IdleFrame);
        var full = 0.5f * 0.2f;

        _room.Room.Extras.StopAll.Begin();
        var heard = Idle(1.5);

        for (var k = 0; k < heard.Count; k++)
        {
            var expected = full * Math.Max(0, 1 - ((double)k / Rate));
            Assert.True(Math.Abs(heard[k] - expected) < 1e-5, $"sample {k} ({k / (double)Rate:0.0000} s) is {heard[k]}, the fade is at {expected}");
        }

        Assert.All(heard.Skip(Rate), s => Assert.Equal(0f, s));
        Assert.False(_room.Room.MusicChannel.IsPlaying);
    }

    [Fact]
    public void A_scenes_crossfade_follows_equal_power_sample_by_sample()
    {
        _room.Room.Audio.playSound("Music", "Old Europe");
        Host.RunFrames(2, IdleFrame);
        var n = MixRecall.CrossfadeSeconds * Rate;

        _room.Room.Extras.Mixer.Recall(new SavedMix("Battle", null, new SavedChannel("Epic", 0), 0.5f, 0.5f, 0.5f));
        var heard = Idle(1.0);

        // The channel's own 5 ms tail of the old clip lies over the first samples, under the old voice that carries it on.
        for (var k = Rate / 200; k < heard.Count; k++)
        {
            var angle = Math.Min(1, k / n) * Math.PI / 2;
            var expected = 0.5 * ((0.2 * Math.Cos(angle)) + (0.6 * Math.Sin(angle)));
            Assert.True(Math.Abs(heard[k] - expected) < 1e-4, $"sample {k} ({k / (double)Rate:0.0000} s) is {heard[k]}, the crossfade is at {expected}");
        }

        Assert.False(_room.Room.Extras.Mixer.IsCrossfading);
    }

    [Fact]
    public void The_duck_goes_down_8_dB_within_its_attack_with_no_step_between_frames()
    {
        Host.Clips.Add("Audio/SFX/Crow", ManualClip.OfSeconds("Crow", 5, amplitude: 0f));
        _room.Room.Extras.Duck.IsOn = true;
        _room.Room.Audio.playSound("Music", "Old Europe");
        Host.RunFrames(2, IdleFrame);
        var full = 0.5f * 0.2f;

        _room.Room.Audio.playSound("SFX", "Crow");
        var heard = Idle(0.5);

        var attack = (int)(_room.Room.Extras.Duck.AttackSeconds * Rate);
        var dips = heard.Select(s => -20 * Math.Log10(s / full)).ToList();
        for (var k = 1; k < heard.Count; k++)
        {
            Assert.True(dips[k] >= dips[k - 1] - 1e-4, $"the dip turned back at sample {k}");
            Assert.True(dips[k] - dips[k - 1] < 8.0 / attack * 1.5, $"a step of {dips[k] - dips[k - 1]} dB at sample {k}");
        }

        Assert.Equal(8, dips[attack + (Rate / 200)], 1);
        Assert.All(dips.Skip(attack + (Rate / 200)), d => Assert.Equal(8, d, 1));
    }

    /// <summary>Lets the given time pass at the idle window's pace and gives back what was heard, from the first sample on.</summary>
    private List<float> Idle(double seconds)
    {
        var heard = new List<float>();
        Host.Audio.Recording = heard;
        for (var t = 0.0; t < seconds - 1e-9; t += IdleFrame)
        {
            Host.RunFrame(IdleFrame);
        }

        Host.Audio.Recording = null;
        return heard;
    }
}
