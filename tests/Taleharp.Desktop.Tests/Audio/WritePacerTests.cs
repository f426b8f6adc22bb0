using Taleharp.Desktop.Audio;

namespace Taleharp.Desktop.Tests.Audio;

public sealed class WritePacerTests
{
    private const long Block = 5000;
    private const long Lead = 1000;

    [Theory]
    [InlineData(new long[0], 11_000, 0)] // nothing learnt yet: mix at once
    [InlineData(new long[] { 11_000 }, -1, 0)] // the server cannot say what it holds
    [InlineData(new long[] { 11_000 }, 11_000, 4000)] // full: wait until 7 ms are left
    [InlineData(new long[] { 11_000 }, 7000, 0)]
    [InlineData(new long[] { 11_000 }, 6000, 0)] // behind already
    [InlineData(new long[] { 11_000 }, 40_000, Block)] // never more than a block at a time
    [InlineData(new long[] { 11_000, 2000, 3000 }, 11_000, 4000)] // the largest level after a write counts
    [InlineData(new long[] { 4000 }, 4900, 0)] // a server that keeps little: never wait below a block
    [InlineData(new long[] { 4000 }, 5500, 500)]
    public void Waits_only_while_the_server_still_holds_more_than_a_block_and_a_lead(long[] afterWrites, long queuedNow, long expected)
    {
        var pacer = new WritePacer(Block, Lead);
        foreach (var queued in afterWrites)
        {
            pacer.Written(queued);
        }

        Assert.Equal(expected, pacer.WaitBeforeMix(queuedNow));
    }

    [Fact]
    public void A_server_that_starts_to_keep_less_is_followed_within_two_windows_and_one_that_keeps_more_at_once()
    {
        var pacer = new WritePacer(Block, Lead);
        Write(pacer, 100, 11_000);
        Write(pacer, 99, 6000);
        Assert.Equal(11_000, pacer.FullMicros);

        // The window with the old level passes, and the next one shows only the new.
        Write(pacer, 101, 6000);
        Assert.Equal(6000, pacer.FullMicros);
        Assert.Equal(0, pacer.WaitBeforeMix(5000));

        pacer.Written(20_000);
        Assert.Equal(20_000, pacer.FullMicros);
    }

    [Fact]
    public void A_block_mixed_with_less_than_half_a_block_left_stops_the_waits_for_ten_seconds_of_blocks()
    {
        var pacer = new WritePacer(Block, Lead);
        pacer.Written(11_000);
        pacer.Mixing(7000);
        pacer.Mixing(3000);
        Assert.Equal(4000, pacer.WaitBeforeMix(11_000));

        pacer.Mixing(2000);
        Assert.Equal(0, pacer.WaitBeforeMix(11_000));
        Write(pacer, 1999, 11_000);
        Assert.Equal(0, pacer.WaitBeforeMix(11_000));
        pacer.Written(11_000);
        Assert.Equal(4000, pacer.WaitBeforeMix(11_000));
    }

    private static void Write(WritePacer pacer, int times, long queued)
    {
        for (var i = 0; i < times; i++)
        {
            pacer.Written(queued);
        }
    }
}
