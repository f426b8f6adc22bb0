/*
 * Feeds captured-style ffmpeg text to the loudness parser, so no tool is run.
 */
using Taleharp.SoundBuilder.Tools;

namespace Taleharp.SoundBuilder.Tests.Tools;

public class Ebur128ParseTests
{
    /// <summary>
    /// The frame line has its own integrated value, -30.0, unlike the summary's -16.3, so reading
    /// the first match would be noticed.
    /// </summary>
    private const string Summary = """
        [Parsed_ebur128_1 @ 0x55] t: 0.4  TARGET:-23 LUFS    M: -21.1 S:-120.7     I: -30.0 LUFS
        [Parsed_ebur128_1 @ 0x55] Summary:

          Integrated loudness:
            I:         -16.3 LUFS
            Threshold: -26.4 LUFS

          True peak:
            Peak:       -1.2 dBFS
        """;

    [Fact]
    public void Reads_the_summary_not_the_frame_log()
    {
        Assert.Equal(new Loudness(-16.3, -1.2), Ffmpeg.ParseEbur128(Summary));
    }

    [Fact]
    public void Silence_reads_as_minus_infinity()
    {
        // The tool prints "-inf" for digital silence, which needs to become a number rather than
        // an error.
        var silent = Summary.Replace("-1.2 dBFS", "-inf dBFS", StringComparison.Ordinal);
        Assert.Equal(double.NegativeInfinity, Ffmpeg.ParseEbur128(silent).TruePeak);
    }

    [Fact]
    public void No_summary_is_a_tool_failure()
    {
        Assert.Throws<ToolFailedException>(() => Ffmpeg.ParseEbur128("Conversion failed!"));
    }
}
