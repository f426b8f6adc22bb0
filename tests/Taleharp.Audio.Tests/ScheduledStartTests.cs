/*
 * Renders a constant 0.5 clip through the mixer in blocks of chosen sizes and finds the start of a
 * voice by its first non-zero sample. Each call to Left renders and so moves the output's clock
 * on, which makes the order of calls part of every test.
 */
namespace Taleharp.Audio.Tests;

/// <summary>A voice started at a frame of the output's clock, read back from the mix of a clip that holds one level.</summary>
public sealed class ScheduledStartTests
{
    private readonly MixerAudioOutput _mixer = new(decodeInBackground: false);

    /// <summary>
    /// Each row is a start frame, counted from the current clock, and the block sizes to render.
    /// The start falls inside a block, on a boundary, or at once; in the last row 4256 frames pass
    /// first, so frame 5000 lies 744 into the fourth block.
    /// </summary>
    public static TheoryData<long, int[]> Starts => new()
    {
        { 1000, [4096] },
        { 1000, [999, 1, 3000] },
        { 1000, [1000, 3000] },
        { 0, [7, 400] },
        { 5000, [128, 128, 4000, 1000, 3000] },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void It_sounds_from_its_frame_on_whatever_the_blocks(long at, int[] blocks)
    {
        var voice = Voice();
        voice.PlayAt(_mixer.ClockFrames + at);
        Assert.False(voice.IsPlaying);

        var heard = blocks.SelectMany(Left).ToList();

        Assert.Equal((int)at, heard.FindIndex(s => s != 0));
        Assert.All(heard.Skip((int)at), s => Assert.Equal(0.5f, s));
        // The position counts only frames sounded: 4096 rendered with a start at 1000 gives 3096.
        Assert.Equal(heard.Count - at, voice.PositionFrames);
    }

    [Fact]
    public void Play_starts_a_waiting_voice_now_and_stop_cancels_it()
    {
        var waiting = Voice();
        waiting.PlayAt(_mixer.ClockFrames + 10_000);
        waiting.Play();
        Assert.True(waiting.IsPlaying);
        Assert.Equal(0.5f, Left(1)[0]);

        var cancelled = Voice();
        cancelled.PlayAt(_mixer.ClockFrames + 100);
        cancelled.Stop();
        Left(1000);
        // The first voice still sounds in this mix, so the cancelled one is judged by its
        // position, not by silence.
        Assert.Equal(0, cancelled.PositionFrames);
        Assert.False(cancelled.IsPlaying);
    }

    private IAudioVoice Voice()
    {
        var voice = _mixer.CreateVoice();
        voice.Clip = new Level();
        return voice;
    }

    private float[] Left(int frames)
    {
        var stereo = new float[frames * 2];
        _mixer.Render(stereo);
        return [.. Enumerable.Range(0, frames).Select(i => stereo[i * 2])];
    }

    private sealed class Level() : MixerClip("level", 48_000, MixerAudioOutput.DefaultSampleRate)
    {
        public override int CopyFrames(long startFrame, Span<float> stereo)
        {
            // Near the end fewer frames are returned than asked for: from frame 47,900, a request
            // for 480 yields 100.
            var n = (int)Math.Min(stereo.Length / 2, LengthFrames - startFrame);
            stereo[..(n * 2)].Fill(0.5f);
            return n;
        }
    }
}
