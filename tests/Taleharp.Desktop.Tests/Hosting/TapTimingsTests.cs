/*
 * Drives TapTimings by hand through the calls of a frame loop and an audio output, then reads the
 * lines it leaves in the log. Frame opens a frame and returns the timestamp that FrameDone needs
 * to close it; Write reports a block together with the current value of _firstSounds. A line is
 * expected once an input that acted, a voice start and a block with a raised count have come
 * together and a frame is then closed.
 */
using System.Diagnostics;
using Taleharp.Desktop.Hosting.Timings;
using Taleharp.Platform;

namespace Taleharp.Desktop.Tests.Hosting;

/// <summary>Which starts the timings tie to an input, and when a tap's line is written.</summary>
public sealed class TapTimingsTests
{
    private readonly PlatformLog _log = new();
    private readonly TapTimings _timings;
    /// <summary>
    /// Running count passed with a block. A test raises it before Write to say that the block
    /// carries a new first sound; left alone, the block brings nothing new.
    /// </summary>
    private long _firstSounds;

    public TapTimingsTests() => _timings = new TapTimings(_log);

    /// <summary>
    /// Filters the log afresh at each use, so one test can find it empty and later find a line.
    /// </summary>
    private IEnumerable<string> Taps => _log.Lines.Where(l => l.StartsWith("Timings: input to first sound", StringComparison.Ordinal));

    [Fact]
    public void A_click_that_starts_a_voice_gets_one_line_once_its_block_is_written_and_not_before()
    {
        _timings.InputRead(0);
        var frame = Frame();
        _timings.VoiceStarted();
        _timings.InputHandled(acted: true);
        _timings.FrameDone(frame);
        Assert.Empty(Taps);

        // A block without a new first sound, then the one that carries it.
        Write();
        _timings.FrameDone(Frame());
        Assert.Empty(Taps);
        _firstSounds++;
        Write();
        _timings.FrameDone(Frame());
        // One more frame after the line is due: Assert.Single below fails if the line is written
        // again.
        _timings.FrameDone(Frame());

        var line = Assert.Single(Taps);
        Assert.Contains("(same frame)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_start_no_input_acted_for_is_not_timed()
    {
        // Frames whose input did nothing, and a start (a playlist's next track) on its own.
        for (var i = 0; i < 3; i++)
        {
            var frame = Frame();
            _timings.InputHandled(acted: false);
            _timings.FrameDone(frame);
        }

        var later = Frame();
        _timings.InputHandled(acted: false);
        // The voice starts in a frame whose input did not act, as in the three frames before, so
        // there is no input to time it from.
        _timings.VoiceStarted();
        _timings.FrameDone(later);
        _firstSounds++;
        Write();
        _timings.FrameDone(Frame());

        Assert.Empty(Taps);
    }

    [Fact]
    public void A_start_a_frame_after_the_click_is_timed_from_the_click()
    {
        var click = Frame();
        _timings.InputHandled(acted: true);
        _timings.FrameDone(click);
        var next = Frame();
        // This frame's own input did nothing, so the start belongs to the click one frame back,
        // hence "1 frames later".
        _timings.InputHandled(acted: false);
        _timings.VoiceStarted();
        _firstSounds++;
        Write();
        _timings.FrameDone(next);

        Assert.Contains("(1 frames later)", Assert.Single(Taps), StringComparison.Ordinal);
    }

    private long Frame()
    {
        var at = Stopwatch.GetTimestamp();
        _timings.FrameStarted(at);
        return at;
    }

    private void Write() => _timings.BlockWritten(Stopwatch.GetTimestamp(), queuedBefore: 10_000, _firstSounds, () => 12_000);
}
