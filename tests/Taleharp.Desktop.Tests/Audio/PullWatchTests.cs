using Taleharp.Desktop.Audio;

namespace Taleharp.Desktop.Tests.Audio;

/// <summary>A device that stopped pulling is told from one slow to start and from one that pulls.</summary>
public sealed class PullWatchTests
{
    // (seconds, pulls so far, stalled?) in order.
    public static TheoryData<(double Seconds, long Pulls, bool Stalled)[]> Runs() => new()
    {
        // Not started yet: however long, never a stall.
        new[] { (0.0, 0L, false), (1.5, 0L, false), (3.0, 0L, false) },

        // Pulling steadily, then stopped: a stall a full second after the last pull.
        new[] { (0.0, 0L, false), (0.1, 5L, false), (0.5, 25L, false), (1.0, 25L, false), (1.49, 25L, false), (1.5, 25L, true) },

        // A slow start (a sink warming up), then steady: no stall.
        new[] { (0.0, 0L, false), (2.0, 0L, false), (2.1, 1L, false), (2.9, 40L, false), (3.8, 80L, false) },

        // A pause shorter than the limit is no stall, and pulling again clears one.
        new[] { (0.0, 3L, false), (0.9, 3L, false), (1.0, 4L, false), (2.0, 4L, true), (2.1, 9L, false), (2.5, 12L, false) },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_count_that_stands_still_for_the_limit_after_moving_is_a_stall((double Seconds, long Pulls, bool Stalled)[] run)
    {
        var watch = new PullWatch(TimeSpan.FromSeconds(1));
        foreach (var (seconds, pulls, stalled) in run)
        {
            Assert.True(watch.Stalled(pulls, TimeSpan.FromSeconds(seconds)) == stalled, $"at {seconds} s with {pulls} pulls");
        }
    }
}
