/*
 * Opens sound files through a mixer and checks the clips that come back: their length at 48 kHz,
 * their samples and the errors for bad paths or ranges. Most tests write or pick a file, open it
 * with Open, then read the whole clip as interleaved stereo through Samples and compare it with a
 * formula, a peak range or another clip. The shared mixer decodes in the foreground, so a clip can
 * be read as soon as it is opened; the background test makes its own mixer and must await
 * completion first.
 */
namespace Taleharp.Audio.Tests;

public sealed class DecodingTests : IDisposable
{
    private readonly TestFiles _files = new();
    /// <summary>
    /// The highest possible streaming threshold keeps clips decoded whole, which the cast to
    /// DecodedClip in Open relies on.
    /// </summary>
    private readonly MixerAudioOutput _mixer = new(decodeInBackground: false) { StreamAboveFrames = long.MaxValue };

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// The expected length is frames * 48000 / rate: 801 frames at 8000 Hz give 801 * 6 = 4806, and
    /// 44100 at 44100 Hz give 48000.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, int, long> WavFormats => new()
    {
        // name, rate, channels, bits, float, frames in the file, frames at 48 kHz
        { "pcm16-stereo-48k.wav", 48000, 2, 16, false, 12000, 12000 },
        { "pcm8-mono-48k.wav", 48000, 1, 8, false, 4800, 4800 },
        { "pcm24-mono-44k.wav", 44100, 1, 24, false, 44100, 48000 },
        { "pcm32-stereo-96k.wav", 96000, 2, 32, false, 9600, 4800 },
        { "float32-stereo-22k.wav", 22050, 2, 32, true, 2205, 4800 },
        { "float64-mono-8k.wav", 8000, 1, 64, true, 801, 4806 },
    };

    [Theory]
    [MemberData(nameof(WavFormats))]
    public void Wav_formats_decode_to_exact_lengths_at_the_engine_rate(string name, int rate, int channels, int bits, bool isFloat, int frames, long expected)
    {
        // The second channel is the first one negated, so swapped or mixed sides would show in the
        // sign check below.
        var path = _files.Write(name, TestFiles.Wav(rate, channels, bits, isFloat, frames, (i, c) => 0.5 * Math.Sin(2 * Math.PI * 200 * i / rate) * (c == 0 ? 1 : -1)));

        var clip = Open(path);

        Assert.Equal(48000, clip.SampleRate);
        Assert.Equal(expected, clip.LengthFrames);
        Assert.True(clip.IsFullyDecoded);
        Assert.Null(clip.DecodeError);
        var samples = Samples(clip);
        Assert.InRange(Peak(samples, 0), 0.45, 0.52);

        // Mono is on both sides; a stereo file keeps its sides apart.
        var mid = (int)(clip.LengthFrames / 2);
        var sign = channels == 1 ? 1 : -1;
        Assert.Equal(samples[mid * 2] * sign, samples[(mid * 2) + 1], 3);
    }

    [Fact]
    public void A_48k_file_is_copied_sample_for_sample()
    {
        var path = _files.Write("marker.wav", TestFiles.MarkerWav(5000));

        var samples = Samples(Open(path));

        for (var i = 0; i < 5000; i++)
        {
            // Compared without a tolerance: at the engine's own rate no resampling may alter a
            // sample.
            Assert.Equal(TestFiles.Marker(i), samples[i * 2]);
            Assert.Equal(-TestFiles.Marker(i), samples[(i * 2) + 1]);
        }
    }

    public static TheoryData<string, long, long> CompressedFixtures => new()
    {
        // fixture, frames at 48 kHz (or a range where the encoder rounds)
        { "tone44-stereo-1s.ogg", 48000, 48000 },
        { "tone22-mono-halfs.ogg", 24000, 24000 },
        { "tone48-stereo-halfs.mp3", 24000, 24000 },
        { "tone44-mono-halfs.mp3", 24000, 26500 },
    };

    [Theory]
    [MemberData(nameof(CompressedFixtures))]
    public void Ogg_and_mp3_decode_to_their_length_with_sound_in_them(string fixture, long least, long most)
    {
        var clip = Open(TestFiles.Fixture(fixture));

        Assert.Equal(48000, clip.SampleRate);
        Assert.InRange(clip.LengthFrames, least, most);
        Assert.Null(clip.DecodeError);
        var samples = Samples(clip);
        Assert.InRange(Peak(samples, 0), 0.3, 0.6);
        Assert.InRange(Peak(samples, 1), 0.3, 0.6);
    }

    /// <summary>
    /// Finds the shift at which the decoded left side correlates best with an ideal sine. Encoder
    /// delay left in the clip would move that best match away from lag 0.
    /// </summary>
    [Fact]
    public void The_encoder_delay_of_an_mp3_with_a_lame_tag_is_cut()
    {
        // The fixture is a 440 Hz sine that starts at phase 0; the best match must be at lag 0.
        var samples = Samples(Open(TestFiles.Fixture("tone48-stereo-halfs.mp3")));
        var best = 0;
        var bestScore = double.MinValue;
        // A 440 Hz period is about 109 samples at 48 kHz, so 40 either way stays under half a
        // period and only one peak can match.
        for (var lag = -40; lag <= 40; lag++)
        {
            var score = 0.0;
            // Starting at 2000 keeps i + lag inside the clip for negative lags and skips its
            // opening samples.
            for (var i = 2000; i < 20000; i++)
            {
                score += samples[(i + lag) * 2] * Math.Sin(2 * Math.PI * 440 * i / 48000);
            }

            if (score > bestScore)
            {
                (best, bestScore) = (lag, score);
            }
        }

        Assert.Equal(0, best);
    }

    [Theory]
    [InlineData("tone44-stereo-1s.ogg", "disguised.mp3")]
    [InlineData("tone48-stereo-halfs.mp3", "disguised.ogg")]
    public void The_format_comes_from_the_content_not_the_name(string fixture, string name)
    {
        var path = _files.Write(name, File.ReadAllBytes(TestFiles.Fixture(fixture)));

        var clip = Open(path);

        Assert.Equal(Open(TestFiles.Fixture(fixture)).LengthFrames, clip.LengthFrames);
    }

    [Theory]
    [InlineData("tone44-stereo-1s.ogg")]
    [InlineData("tone48-stereo-halfs.mp3")]
    [InlineData("marker.wav")]
    public void A_byte_range_inside_a_bigger_file_opens_like_the_file_alone(string fixture)
    {
        var sound = fixture == "marker.wav" ? TestFiles.MarkerWav(3000) : File.ReadAllBytes(TestFiles.Fixture(fixture));
        var before = new byte[1234];
        var after = new byte[777];
        // Fixed seeds give the same surrounding bytes on each run, so a failure can be repeated.
        new Random(5).NextBytes(before);
        new Random(6).NextBytes(after);
        var alone = _files.Write("alone-" + fixture, sound);
        var package = _files.Write("package.bin", [.. before, .. sound, .. after]);

        var expected = Samples(Open(alone));
        var clip = Open(package, before.Length, sound.Length);

        Assert.Equal(expected, Samples(clip));
    }

    [Fact]
    public void A_missing_file_or_a_range_past_its_end_is_an_io_error()
    {
        var path = _files.Write("short.wav", TestFiles.MarkerWav(100));

        Assert.Throws<FileNotFoundException>(() => _mixer.OpenClip(Path.Combine(_files.Folder, "none.ogg")));
        var range = Assert.Throws<IOException>(() => _mixer.OpenClip(path, 100, 10_000));
        Assert.Contains("the file has", range.Message);
        // Assert.Throws wants the exact type, so a negative offset must give a plain IOException,
        // not a subclass such as FileNotFoundException.
        Assert.Throws<IOException>(() => _mixer.OpenClip(path, -1, 10));
    }

    [Fact]
    public async Task Opening_returns_with_the_length_known_before_the_whole_clip_is_decoded()
    {
        using var mixer = new MixerAudioOutput { StreamAboveFrames = long.MaxValue };
        // 20 seconds at 44100 Hz is 882,000 frames, which become 960,000 at 48 kHz.
        var path = _files.Write("long.wav", TestFiles.Wav(44100, 2, 16, false, 44100 * 20, (i, _) => Math.Sin(i * 0.01) * 0.3));

        var clip = (DecodedClip)mixer.OpenClip(path);

        Assert.Equal(960_000, clip.LengthFrames);
        Assert.True(clip.DecodedFrames > 0);
        await clip.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(clip.LengthFrames, clip.DecodedFrames);
        // The background decode must give the same samples as the foreground one.
        Assert.Equal(Samples(Open(path)), Samples(clip));
    }

    [Fact]
    public void A_clip_nothing_holds_any_more_is_collected()
    {
        var voice = _mixer.CreateVoice();
        var weak = OpenAndAssign(voice);
        var block = new float[960];

        // The render after clearing the voice runs the mixer once without the clip, before
        // collection is forced.
        voice.Clip = null;
        _mixer.Render(block);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(weak.TryGetTarget(out _));
    }

    /// <summary>
    /// Kept as a separate method so that the test itself holds no strong local reference to the
    /// clip, only the weak one.
    /// </summary>
    private WeakReference<AudioClip> OpenAndAssign(IAudioVoice voice)
    {
        var clip = _mixer.OpenClip(TestFiles.Fixture("tone44-stereo-1s.ogg"));
        voice.Clip = clip;
        voice.Play();
        _mixer.Render(new float[960]);
        return new WeakReference<AudioClip>(clip);
    }

    private DecodedClip Open(string path, long offset = 0, long length = -1) =>
        (DecodedClip)_mixer.OpenClip(path, offset, length);

    /// <summary>
    /// Two floats per frame even for a mono source, since clips hold both sides.
    /// </summary>
    internal static float[] Samples(DecodedClip clip)
    {
        var samples = new float[clip.LengthFrames * 2];
        clip.CopyFrames(0, samples);
        return samples;
    }

    /// <summary>
    /// Side 0 is left and 1 is right; stepping by 2 stays on that side of the interleaved samples.
    /// </summary>
    private static double Peak(float[] samples, int side)
    {
        var peak = 0.0;
        for (var i = side; i < samples.Length; i += 2)
        {
            peak = Math.Max(peak, Math.Abs(samples[i]));
        }

        return peak;
    }
}
