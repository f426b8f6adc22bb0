using System.Diagnostics;
using Taleharp.Audio.Decoding;

namespace Taleharp.Audio.Tests;

/// <summary>
/// The stream thread sleeps until the emptiest ring is due to fall to half. Sleeping as if the
/// voice read at real time while it reads faster leaves a gap; waking for a ring that has nothing
/// more to take spins the thread for nothing. The clock is the caller's, so no test waits.
/// </summary>
public sealed class StreamSleepTests
{
    private const int Rate = 48000;
    private const int Half = StreamCursor.RingFrames / 2;

    [Fact]
    public void A_full_ring_is_due_at_half_at_real_time_and_sooner_when_the_voice_reads_faster()
    {
        var cursor = Cursor(500_000, loop: false);
        cursor.Fill(1 << 20);
        Assert.Equal((double)(StreamCursor.RingFrames - Half) / Rate, cursor.SecondsToHalf(0), 6);

        // Five times real time: 24,000 frames of the ring read in a tenth of a second.
        var head = ClipOpener.StreamHeadFrames;
        ReadTo(cursor, head + 24_000);
        var tenth = Stopwatch.Frequency / 10;
        Assert.Equal((double)(StreamCursor.RingFrames - 24_000 - Half) / 240_000, cursor.SecondsToHalf(tenth), 6);

        // The same read over two seconds is slower than real time, which still bounds the sleep.
        var other = Cursor(500_000, loop: false);
        other.Fill(1 << 20);
        other.SecondsToHalf(0);
        ReadTo(other, head + 24_000);
        Assert.Equal((double)(StreamCursor.RingFrames - 24_000 - Half) / Rate, other.SecondsToHalf(2 * Stopwatch.Frequency), 6);
    }

    [Fact]
    public void A_move_not_yet_served_is_due_now_and_a_ring_that_holds_the_end_never_until_it_loops()
    {
        // Shorter than the head and the ring together: one fill reaches the end.
        var cursor = Cursor(ClipOpener.StreamHeadFrames + 20_000, loop: false);
        cursor.Fill(1 << 20);
        Assert.Equal(double.PositiveInfinity, cursor.SecondsToHalf(0));

        cursor.Seek(30_000);
        Assert.Equal(0, cursor.SecondsToHalf(0));
        cursor.Fill(1 << 20);
        Assert.Equal(double.PositiveInfinity, cursor.SecondsToHalf(0));

        // Looping, the ring goes on at the start and is full again (to within one slice of 8192 frames).
        cursor.Loop = true;
        cursor.Fill(1 << 20);
        Assert.InRange(cursor.SecondsToHalf(0), (double)(Half - 8192) / Rate, (double)Half / Rate);

        cursor.Retire();
        Assert.Equal(double.PositiveInfinity, cursor.SecondsToHalf(0));
    }

    /// <summary>Reads as the voice does, from where the cursor is to <paramref name="frame"/>.</summary>
    private static void ReadTo(StreamCursor cursor, long frame)
    {
        for (long at = 0; at < frame;)
        {
            var n = cursor.Read(at, (int)Math.Min(480, frame - at), out _);
            Assert.True(n > 0, $"nothing to read at frame {at}");
            cursor.Consume(n);
            at += n;
        }
    }

    private static StreamCursor Cursor(long frames, bool loop)
    {
        var head = new float[ClipOpener.StreamHeadFrames * 2];
        using (var first = new ScriptedDecoder(frames, long.MaxValue))
        {
            for (var done = 0; done < head.Length / 2;)
            {
                done += first.Read(head.AsSpan(done * 2));
            }
        }

        var clip = new StreamingClip("scripted", frames, Rate, new StreamSource(frames, frames, null, []), () => new ScriptedDecoder(frames, long.MaxValue), head, null);
        return new StreamCursor(clip, new float[StreamCursor.RingFrames * 2], loop, log: null);
    }
}
