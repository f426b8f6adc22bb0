/*
 * Runs the target check on bare numbers, so each limit can be broken alone without any audio.
 * Every row names a word expected in one of the reported problems, or nothing when the values must
 * pass.
 */
using Taleharp.SoundBuilder.Build;

namespace Taleharp.SoundBuilder.Tests.Build;

public class TargetsTests
{
    /// <summary>
    /// Limits depend on the type: a tail of -12 dB is a cut for an SFX, while loops pass with -10
    /// dB. Loudness 0.5 dB off target passes and 1.5 dB off does not.
    /// </summary>
    [Theory]
    [InlineData("SFX", -16.0, 1.0, -16.5, -2.0, 0.0, 0.005, -60.0, 0.0, "")]
    [InlineData("SFX", -16.0, 1.0, -14.5, -2.0, 0.0, 0.005, -60.0, 0.0, "loudness")]
    [InlineData("SFX", -16.0, 1.0, -16.0, -0.5, 0.0, 0.005, -60.0, 0.0, "true peak")]
    [InlineData("SFX", -16.0, 9.0, -16.0, -2.0, 0.0, 0.005, -60.0, 0.0, "length")]
    [InlineData("SFX", -16.0, 0.1, -16.0, -2.0, 0.0, 0.005, -60.0, 0.0, "length")]
    [InlineData("SFX", -16.0, 1.0, -16.0, -2.0, 0.0, 0.050, -60.0, 0.0, "silence")]
    [InlineData("SFX", -16.0, 1.0, -16.0, -2.0, 0.0, 0.005, -12.0, 0.0, "cut")]
    [InlineData("Atmosphere", -20.0, 75.0, -20.0, -2.0, 0.9, 0.0, -10.0, 0.0, "")]
    [InlineData("Atmosphere", -20.0, 45.0, -20.0, -2.0, 0.9, 0.0, -10.0, 0.0, "length")]
    [InlineData("Music", -18.0, 120.0, -18.0, -2.0, 3.0, 0.0, -10.0, 0.0, "seam")]
    [InlineData("Atmosphere", -20.0, 75.0, -20.0, -2.0, 0.9, 0.0, -10.0, 6.4, "silent")]
    [InlineData("Music", -18.0, 120.0, -18.0, -2.0, 0.9, 0.0, -10.0, 2.5, "")]
    public void Each_limit_is_checked(string type, double target, double duration, double lufs, double peak, double jump,
        double head, double tail, double quiet, string problem)
    {
        var problems = Targets.Check(type, target, duration, lufs, peak, jump, head, tail, quiet);
        // Every string contains the empty string, so the search below would demand a problem where
        // none is wanted.
        if (problem.Length == 0)
            Assert.Empty(problems);
        else
            Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }
}
