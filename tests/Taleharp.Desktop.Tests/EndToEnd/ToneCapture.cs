namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// Records the sink's monitor through a <see cref="SinkCapture"/>, and measures the level of one
/// tone at a time, so that two generated tones playing together can be heard apart: which of them
/// goes on, stops or comes back twice as loud.
/// </summary>
public sealed class ToneCapture : IDisposable
{
    public const int Rate = SinkCapture.Rate;

    private readonly SinkCapture _sink;

    /// <param name="server">The sound server to record from; the environment's by default.</param>
    /// <param name="sink">The sink whose monitor is recorded; the virtual desktop's by default.</param>
    public ToneCapture(string? server = null, string? sink = null) => _sink = new SinkCapture(server, sink);

    /// <summary>Frames recorded so far.</summary>
    public long Frames => _sink.Frames;

    /// <summary>Blocks until the recording has grown by the given time of real sound.</summary>
    public long Record(double seconds) => _sink.Record(seconds);

    /// <summary>The tone's mean amplitude (0 to 1) between two marks, measured in 40 ms windows.</summary>
    public double Level(double hertz, long fromFrame, long toFrame)
    {
        var levels = WindowLevels(hertz, fromFrame, toFrame, Rate / 25);
        return levels.Count == 0 ? 0 : levels.Average();
    }

    /// <summary>The longest stretch, in seconds, in which the tone stayed below the level, in 20 ms windows.</summary>
    public double LongestGap(double hertz, long fromFrame, long toFrame, double level)
    {
        const int window = Rate / 50;
        int run = 0, longest = 0;
        foreach (var l in WindowLevels(hertz, fromFrame, toFrame, window))
        {
            run = l < level ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }

        return longest * (double)window / Rate;
    }

    public void Dispose() => _sink.Dispose();

    /// <summary>
    /// The tone's amplitude in each stretch of <paramref name="window"/> frames between two marks.
    /// Goertzel's single-bin transform over Hann-windowed stretches: a tone two bins or more away
    /// leaks in at about -31 dB, so a second tone does not count as this one.
    /// </summary>
    public List<double> WindowLevels(double hertz, long fromFrame, long toFrame, int window)
    {
        var samples = _sink.Mono(fromFrame, toFrame);

        var coefficient = 2 * Math.Cos(2 * Math.PI * hertz / Rate);
        var levels = new List<double>();
        for (var start = 0; start + window <= samples.Length; start += window)
        {
            double s1 = 0, s2 = 0;
            for (var i = 0; i < window; i++)
            {
                var hann = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (window - 1)));
                var s0 = (samples[start + i] / 32768.0 * hann) + (coefficient * s1) - s2;
                s2 = s1;
                s1 = s0;
            }

            var power = (s1 * s1) + (s2 * s2) - (coefficient * s1 * s2);

            // A sine of amplitude A gives A * N / 4 through a Hann window.
            levels.Add(4 * Math.Sqrt(Math.Max(power, 0)) / window);
        }

        return levels;
    }
}
