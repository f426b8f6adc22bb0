using System.Diagnostics;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// Records the sink's monitor as <see cref="SinkCapture"/> does, and measures the level of one
/// tone at a time, so that two generated tones playing together can be heard apart: which of them
/// goes on, stops or comes back twice as loud.
/// </summary>
public sealed class ToneCapture : IDisposable
{
    public const int Rate = 48_000;

    private readonly Process _parec;
    private readonly List<short> _mono = [];
    private readonly Task _pump;
    private readonly object _lock = new();

    public ToneCapture()
    {
        var start = new ProcessStartInfo("parec") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-d", VirtualDesktop.Sink + ".monitor", "--raw", "--format=s16le", "--rate=48000", "--channels=1", "--latency-msec=20" })
        {
            start.ArgumentList.Add(a);
        }

        _parec = Process.Start(start)!;
        _pump = Task.Run(async () =>
        {
            var buffer = new byte[8192];
            var stream = _parec.StandardOutput.BaseStream;
            var odd = -1;
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0)
            {
                lock (_lock)
                {
                    // A read can end half-way through a sample; its first byte waits for the next.
                    var i = 0;
                    if (odd >= 0)
                    {
                        _mono.Add((short)(odd | (buffer[0] << 8)));
                        odd = -1;
                        i = 1;
                    }

                    for (; i + 1 < n; i += 2)
                    {
                        _mono.Add(BitConverter.ToInt16(buffer, i));
                    }

                    if (i < n)
                    {
                        odd = buffer[i];
                    }
                }
            }
        });
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames
    {
        get
        {
            lock (_lock)
            {
                return _mono.Count;
            }
        }
    }

    /// <summary>Blocks until the recording has grown by the given time of real sound.</summary>
    public long Record(double seconds)
    {
        var target = Frames + (long)(seconds * Rate);
        var clock = Stopwatch.StartNew();
        while (Frames < target)
        {
            if (clock.Elapsed.TotalSeconds > seconds + 10)
            {
                throw new TimeoutException("parec stopped delivering sound from the sink's monitor");
            }

            // parec delivers in real time; wait for the next block rather than spin.
            _pump.Wait(20);
        }

        return Frames;
    }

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

    public void Dispose()
    {
        try
        {
            _parec.Kill();
        }
        catch (InvalidOperationException)
        {
        }

        _parec.WaitForExit(5000);
        _pump.Wait(5000);
        _parec.Dispose();
    }

    /// <summary>
    /// Goertzel's single-bin transform over Hann-windowed stretches: a tone two bins or more away
    /// leaks in at about -31 dB, so a second tone does not count as this one.
    /// </summary>
    private List<double> WindowLevels(double hertz, long fromFrame, long toFrame, int window)
    {
        short[] samples;
        lock (_lock)
        {
            var from = (int)Math.Clamp(fromFrame, 0, _mono.Count);
            var to = (int)Math.Clamp(toFrame, from, _mono.Count);
            samples = _mono.GetRange(from, to - from).ToArray();
        }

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
