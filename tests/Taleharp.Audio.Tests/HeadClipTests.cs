namespace Taleharp.Audio.Tests;

/// <summary>
/// A short clip opened ahead of its first play holds only its first block; a play decodes the
/// rest behind it, and the clip is then sample for sample a whole decode from the start, across
/// the seam too, for each format, with and without a rate conversion.
/// </summary>
public sealed class HeadClipTests : IDisposable
{
    private const long ChunkBytes = DecodedClip.ChunkFrames * 2 * sizeof(float);

    private readonly TestFiles _files = new();

    public void Dispose() => _files.Dispose();

    public static TheoryData<string> Files => new()
    {
        "tone48-stereo-halfs.mp3",
        "tone44-stereo-1s-lame.mp3",
        "pluck44-stereo-2s.ogg",
        "chirp22-stereo-6s-pages.ogg",
        "wav48-stereo-1s.wav",
        "wav44-mono-float-1.5s.wav",
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task A_clip_opened_ahead_holds_one_block_and_once_played_is_a_whole_decode_sample_for_sample(string name)
    {
        var path = PathOf(name);
        var whole = Frames(await WholeDecode(path));

        using var mixer = new MixerAudioOutput();
        var pending = Assert.IsType<PendingClip>(mixer.BeginPrepareClip(path));
        await pending.Settled.WaitAsync(TimeSpan.FromMinutes(1));
        var clip = Assert.IsType<DecodedClip>(pending.Opened);

        Assert.True(clip.HoldsOnlyHead, name);
        Assert.Equal(ChunkBytes, clip.HeldBytes);
        Assert.Equal(whole.Length / 2, clip.LengthFrames);
        Assert.InRange(clip.ReadyFrames, DecodedClip.ChunkFrames - 64, DecodedClip.ChunkFrames);
        var head = (int)clip.ReadyFrames;

        // A whole decode, too, makes its first few frames again at its end, once it knows what comes before them in a loop.
        const int RemadeAtEnd = 512;
        Assert.Equal(whole[(RemadeAtEnd * 2)..(head * 2)], Frames(clip)[(RemadeAtEnd * 2)..(head * 2)]);

        // The tap: the voice given the clip has the rest decoded, on the output's own threads.
        var voice = mixer.CreateVoice();
        voice.Clip = pending;
        voice.Play();
        await clip.Completion.WaitAsync(TimeSpan.FromMinutes(1));

        Assert.False(clip.HoldsOnlyHead);
        Assert.Null(clip.DecodeError);
        Assert.Equal(whole.Length / 2 * 2L * sizeof(float), clip.HeldBytes);
        Assert.Equal(whole, Frames(clip));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_voice_plays_through_the_end_of_the_first_block_as_it_plays_a_whole_decode(string name)
    {
        // Decoding on the test's thread: the rest is there when the voice is given the clip, so the mix is what it plays.
        var path = PathOf(name);
        using var reference = new MixerAudioOutput(decodeInBackground: false);
        using var mixer = new MixerAudioOutput(decodeInBackground: false);
        var clip = Assert.IsType<DecodedClip>(mixer.BeginPrepareClip(path));
        Assert.True(clip.HoldsOnlyHead);

        var expected = Mix(reference, reference.OpenClip(path));
        var mixed = Mix(mixer, clip);

        Assert.Equal(expected, mixed);
        Assert.Contains(mixed[(DecodedClip.ChunkFrames * 2)..], s => s != 0f);
    }

    public static TheoryData<string> Plays => new()
    {
        "opened again to be played",
        "opened again while it still opens",
        "given to a voice while it still opens",
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public async Task Every_way_a_tap_reaches_the_clip_decodes_the_rest(string how)
    {
        var path = PathOf("pluck44-stereo-2s.ogg");
        using var mixer = new MixerAudioOutput();
        var prepared = (PendingClip)mixer.BeginPrepareClip(path);
        if (how == "opened again to be played")
        {
            await prepared.Settled.WaitAsync(TimeSpan.FromMinutes(1));
            Assert.True(((DecodedClip)prepared.Opened!).HoldsOnlyHead);
            Assert.Same(prepared.Opened, mixer.BeginOpenClip(path));
        }
        else if (how == "opened again while it still opens")
        {
            Assert.Same(prepared, mixer.BeginOpenClip(path));
        }
        else
        {
            var voice = mixer.CreateVoice();
            voice.Clip = prepared;
            voice.Play();
        }

        await prepared.Settled.WaitAsync(TimeSpan.FromMinutes(1));
        var clip = (DecodedClip)prepared.Opened!;

        // Counted whole from the moment it is handed to the tap, so the replay budget that keeps it counts it right.
        Assert.False(clip.HoldsOnlyHead, how);
        Assert.Equal(clip.LengthFrames * 2 * sizeof(float), clip.HeldBytes);
        await clip.Completion.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(Frames(await WholeDecode(path)), Frames(clip));
    }

    public static TheoryData<string, int> NotHeads => new()
    {
        // Shorter than a block: all of it is the first block.
        { "short", 6000 },

        // Long ones stream as they always did, holding their first block.
        { "long", 600_000 },
    };

    [Theory]
    [MemberData(nameof(NotHeads))]
    public void A_clip_shorter_than_a_block_is_whole_and_a_long_one_streams(string what, int frames)
    {
        var path = _files.Write($"{what}.wav", TestFiles.MarkerWav(frames));
        using var mixer = new MixerAudioOutput(decodeInBackground: false);

        var clip = mixer.BeginPrepareClip(path);

        Assert.Equal(frames, clip.LengthFrames);
        if (clip is DecodedClip decoded)
        {
            Assert.Equal("short", what);
            Assert.False(decoded.HoldsOnlyHead);
            Assert.True(decoded.IsFullyDecoded);
        }
        else
        {
            Assert.Equal("long", what);
            Assert.IsType<StreamingClip>(clip);
        }
    }

    [Fact]
    public async Task A_file_gone_before_the_play_plays_its_first_block_and_then_silence_and_says_so()
    {
        var path = _files.Write("gone.wav", TestFiles.MarkerWav(30_000));
        var lines = new List<string>();
        using var mixer = new MixerAudioOutput(decodeInBackground: true, openInBackground: false) { DecodeLog = line => { lock (lines) { lines.Add(line); } } };
        var clip = Assert.IsType<DecodedClip>(mixer.BeginPrepareClip(path));
        var head = clip.ReadyFrames;
        File.Delete(path);

        clip.DecodeRest();
        await clip.Completion.WaitAsync(TimeSpan.FromMinutes(1));

        Assert.NotNull(clip.DecodeError);
        Assert.Contains(lines, l => l.Contains("gone.wav", StringComparison.Ordinal));
        var frames = Frames(clip);
        Assert.Equal(TestFiles.Marker(head - 1), frames[(int)((head - 1) * 2)]);
        Assert.All(frames[(int)(head * 2)..], s => Assert.Equal(0f, s));
    }

    private string PathOf(string name) => name switch
    {
        "wav48-stereo-1s.wav" => _files.Write(name, TestFiles.Wav(48_000, 2, 16, false, 48_000, (i, c) => Math.Sin((i * (c + 1) * 0.013) + (i * i * 1e-7)) * 0.6)),
        "wav44-mono-float-1.5s.wav" => _files.Write(name, TestFiles.Wav(44_100, 1, 32, true, 66_150, (i, _) => Math.Sin(i * 0.021) * Math.Cos(i * 0.0007) * 0.7)),
        _ => TestFiles.Fixture(name),
    };

    private static async Task<DecodedClip> WholeDecode(string path)
    {
        using var reference = new MixerAudioOutput(decodeInBackground: false);
        var clip = (DecodedClip)reference.OpenClip(path);
        await clip.Completion.WaitAsync(TimeSpan.FromMinutes(1));
        return clip;
    }

    /// <summary>A voice's first 8192 + 4800 frames (or all of a shorter clip), mixed in blocks of 480.</summary>
    private static float[] Mix(MixerAudioOutput mixer, AudioClip clip)
    {
        var voice = mixer.CreateVoice();
        voice.Clip = clip;
        voice.Play();
        var mixed = new float[Math.Min(clip.LengthFrames, DecodedClip.ChunkFrames + 4800) * 2];
        for (var at = 0; at < mixed.Length; at += 960)
        {
            mixer.Render(mixed.AsSpan(at, Math.Min(960, mixed.Length - at)));
        }

        return mixed;
    }

    private static float[] Frames(DecodedClip clip)
    {
        var frames = new float[clip.LengthFrames * 2];
        clip.CopyFrames(0, frames);
        return frames;
    }
}
