namespace Taleharp.Audio.Tests;

/// <summary>
/// Clips opened on the output's opener thread: a voice tapped before its clip is open holds in
/// silence and sounds from frame 0 in the first block mixed after the open; a failed open stops it.
/// The open is held back by a gate the test lets go, so nothing here depends on timing.
/// </summary>
public sealed class PendingClipTests : IDisposable
{
    private const int Block = 480;

    // The decoding and the streams run on the test's thread; only the open is on the opener's.
    private readonly MixerAudioOutput _mixer = new(decodeInBackground: false, openInBackground: true) { StreamAboveFrames = 48_000 };
    private readonly TestFiles _files = new();
    private readonly ManualResetEventSlim _gate = new();

    public void Dispose()
    {
        _gate.Set();
        _mixer.Dispose();
        _gate.Dispose();
        _files.Dispose();
    }

    public static TheoryData<string, int, long> Taps => new()
    {
        // A short clip is decoded whole; a long one streams from its file through the voice's cursor.
        { "decoded", 4800, 0 },
        { "streamed", 96_000, 0 },

        // A scene recalled while its clip opens: the position set then is where it sounds from.
        { "decoded, recalled at a position", 4800, 3000 },
        { "streamed, recalled at a position", 96_000, 50_000 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public async Task A_tap_before_the_clip_is_open_sounds_from_its_frame_in_the_first_block_after_the_open(string what, int frames, long position)
    {
        var path = _files.Write("marker.wav", TestFiles.MarkerWav(frames));
        var clip = _mixer.BeginOpen("marker.wav", () =>
        {
            _gate.Wait();
            return (MixerClip)_mixer.OpenClip(path);
        });
        var voice = _mixer.CreateVoice();
        voice.Clip = clip;
        voice.Play();
        if (position > 0)
        {
            voice.PositionFrames = position;
        }

        var block = new float[Block * 2];
        for (var i = 0; i < 3; i++)
        {
            _mixer.Render(block);
            Assert.All(block, s => Assert.Equal(0f, s));
        }

        Assert.True(voice.IsPlaying, what);
        Assert.False(clip.IsReady);
        Assert.Equal(position, voice.PositionFrames);

        _gate.Set();
        await clip.Settled.WaitAsync(TimeSpan.FromMinutes(1));
        _mixer.Render(block);

        Assert.Equal(frames, clip.LengthFrames);
        Assert.Equal(position + Block, voice.PositionFrames);

        // From the top the start is sharp, at the first sample; a recall fades in over the ramp, then is exact.
        var exactFrom = position == 0 ? 0 : _mixer.RampFrames;
        for (var f = exactFrom; f < Block; f++)
        {
            Assert.Equal(TestFiles.Marker(position + f), block[2 * f]);
            Assert.Equal(-TestFiles.Marker(position + f), block[(2 * f) + 1]);
        }
    }

    [Fact]
    public async Task A_failed_open_stops_the_voice_and_it_will_not_start_again()
    {
        var clip = _mixer.BeginOpen("broken.ogg", () =>
        {
            _gate.Wait();
            throw new InvalidDataException("broken.ogg: not an Ogg Vorbis, WAV or MP3 file.");
        });
        var voice = _mixer.CreateVoice();
        voice.Clip = clip;
        voice.Play();
        Assert.True(voice.IsPlaying);

        _gate.Set();
        await clip.Settled.WaitAsync(TimeSpan.FromMinutes(1));

        Assert.IsType<InvalidDataException>(clip.Error);
        Assert.False(voice.IsPlaying);
        voice.Play();
        voice.PlayAt(0);
        var block = new float[Block * 2];
        _mixer.Render(block);
        Assert.False(voice.IsPlaying);
        Assert.All(block, s => Assert.Equal(0f, s));
        Assert.Same(clip, voice.Clip);
    }

    [Fact]
    public async Task A_file_opens_once_however_often_it_is_asked_for_and_is_then_handed_out_open()
    {
        var path = _files.Write("tone.wav", TestFiles.MarkerWav(4800));
        var broken = _files.Write("broken.wav", "RIFF, but nothing a decoder takes"u8.ToArray());

        var first = Assert.IsType<PendingClip>(_mixer.BeginOpenClip(path));

        // The open is not held here: a second ask finds it opening, or already open.
        var again = _mixer.BeginOpenClip(path);
        await first.Settled.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.True(ReferenceEquals(again, first) || ReferenceEquals(again, first.Opened));
        await first.Settled.WaitAsync(TimeSpan.FromMinutes(1));

        // A replay takes the open clip itself: nothing is waited for.
        Assert.Same(first.Opened, _mixer.BeginOpenClip(path));
        Assert.Same(first.Opened, _mixer.OpenClip(path));

        // A damaged file fails in its clip, off the caller's thread; one that is not there fails at once.
        var damaged = Assert.IsType<PendingClip>(_mixer.BeginOpenClip(broken));
        await damaged.Settled.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.IsType<InvalidDataException>(damaged.Error);
        Assert.Throws<FileNotFoundException>(() => _mixer.BeginOpenClip(Path.Combine(_files.Folder, "gone.wav")));
    }

    [Fact]
    public async Task A_voice_given_another_clip_or_disposed_while_one_opens_is_not_moved_by_its_open()
    {
        var path = _files.Write("marker.wav", TestFiles.MarkerWav(4800));
        var clip = _mixer.BeginOpen("marker.wav", () =>
        {
            _gate.Wait();
            return (MixerClip)_mixer.OpenClip(path);
        });
        var moved = _mixer.CreateVoice();
        var gone = _mixer.CreateVoice();
        foreach (var voice in new[] { moved, gone })
        {
            voice.Clip = clip;
            voice.Play();
        }

        moved.Clip = null;
        gone.Dispose();
        _gate.Set();
        await clip.Settled.WaitAsync(TimeSpan.FromMinutes(1));

        var block = new float[Block * 2];
        _mixer.Render(block);
        Assert.All(block, s => Assert.Equal(0f, s));
        Assert.False(moved.IsPlaying);
        Assert.Null(moved.Clip);
    }
}
