namespace Taleharp.Audio.Tests;

/// <summary>A voice's gain stages, read back from the mix of a clip that holds one level, so each sample is the gain.</summary>
public sealed class GainRampTests
{
    private const int Frames = 4800;
    private readonly MixerAudioOutput _mixer = new(decodeInBackground: false);

    public static TheoryData<GainCurve, float, float, float> Halfway => new()
    {
        { GainCurve.Linear, 1f, 0f, 0.5f },
        { GainCurve.Decibels, 1f, 0.1f, 0.316228f },
        { GainCurve.Decibels, 0.1f, 1f, 0.316228f },
        { GainCurve.EqualPower, 1f, 0f, 0.707107f },
        { GainCurve.EqualPower, 0f, 1f, 0.707107f },
    };

    [Theory]
    [MemberData(nameof(Halfway))]
    public void A_ramp_takes_its_curve_sample_by_sample_across_blocks_and_lands_on_its_target(GainCurve curve, float from, float to, float half)
    {
        var voice = Voice();
        voice.RampGain(1, from, 0);
        voice.Play();
        voice.RampGain(1, to, Frames, curve);

        // Blocks of odd sizes, as a device pulls them: the ramp knows only the clock.
        var heard = new List<float>();
        foreach (var n in new[] { 1, 999, 1400, 1, 2399, 1200 })
        {
            heard.AddRange(Left(n));
        }

        Assert.Equal(from, heard[0], 4);
        Assert.Equal(half, heard[Frames / 2], 3);
        Assert.Equal(to, heard[Frames], 5);
        Assert.All(heard[Frames..], s => Assert.Equal(to, s, 5));
        Assert.Equal(to, voice.GainOf(1), 5);
        var sign = Math.Sign(to - from);
        Assert.All(heard.Zip(heard.Skip(1)), p => Assert.True(Math.Sign(p.Second - p.First) != -sign, $"turned back from {p.First} to {p.Second}"));
    }

    [Fact]
    public void Stages_multiply_each_other_and_the_volume_and_keep_the_clock_while_the_voice_is_paused()
    {
        var voice = Voice();
        voice.Volume = 0.5f;
        voice.RampGain(0, 0.5f, 0);
        voice.Play();
        Assert.Equal(0.25f, Left(1)[0], 5);

        voice.Pause();
        voice.RampGain(2, 0f, Frames);
        Left(Frames / 2);
        Assert.Equal(0.5f, voice.GainOf(2), 3);

        // From the middle of the ramp, where a new target sets off from.
        voice.RampGain(2, 1f, 100);
        Assert.Equal(0.5f, voice.GainOf(2), 3);
        Left(100);
        Assert.Equal(1f, voice.GainOf(2));
    }

    private IAudioVoice Voice()
    {
        var voice = _mixer.CreateVoice();
        voice.Clip = new Level(Frames * 4);
        return voice;
    }

    private float[] Left(int frames)
    {
        var stereo = new float[frames * 2];
        _mixer.Render(stereo);
        return [.. Enumerable.Range(0, frames).Select(i => stereo[i * 2] / Level.Height)];
    }

    /// <summary>Full scale would meet the limiter's knee; 0.8 stays under it.</summary>
    private sealed class Level(long frames) : MixerClip("level", frames, MixerAudioOutput.DefaultSampleRate)
    {
        public const float Height = 0.8f;

        public override int CopyFrames(long startFrame, Span<float> stereo)
        {
            var n = (int)Math.Min(stereo.Length / 2, LengthFrames - startFrame);
            stereo[..(n * 2)].Fill(Height);
            return n;
        }
    }
}
