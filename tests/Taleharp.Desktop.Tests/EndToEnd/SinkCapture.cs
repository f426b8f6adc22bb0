using System.Diagnostics;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// Records what reaches the sound server's sink through its monitor (parec, 48 kHz stereo 16-bit),
/// and measures the level of stretches of it.
/// </summary>
public sealed class SinkCapture : IDisposable
{
    public const int Rate = 48_000;

    private readonly Process _parec;
    private readonly MemoryStream _data = new();
    private readonly Task _pump;
    private readonly object _lock = new();

    /// <param name="server">The sound server to record from; the environment's by default.</param>
    /// <param name="sink">The sink whose monitor is recorded; the virtual desktop's by default.</param>
    public SinkCapture(string? server = null, string? sink = null)
    {
        var start = new ProcessStartInfo("parec") { RedirectStandardOutput = true, UseShellExecute = false };
        if (server is not null)
        {
            start.ArgumentList.Add("--server=" + server);
        }

        foreach (var a in new[] { "-d", (sink ?? VirtualDesktop.Sink) + ".monitor", "--raw", "--format=s16le", "--rate=48000", "--channels=2", "--latency-msec=20" })
        {
            start.ArgumentList.Add(a);
        }

        _parec = Process.Start(start)!;
#pragma warning disable RS0030 // parec's output must be drained from the start, whatever the test's thread does; the pump ends when parec does.
        _pump = Task.Run(async () =>
#pragma warning restore RS0030
        {
            var buffer = new byte[8192];
            var stream = _parec.StandardOutput.BaseStream;
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0)
            {
                lock (_lock)
                {
                    _data.Write(buffer, 0, n);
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
                return _data.Length / 4;
            }
        }
    }

    /// <summary>Blocks until the recording has grown by the given time of real sound.</summary>
    public long Record(double seconds)
    {
        var target = Frames + (long)(seconds * Rate);
        var deadline = Stopwatch.StartNew();
        while (Frames < target)
        {
            if (deadline.Elapsed.TotalSeconds > seconds + 10)
            {
                throw new TimeoutException("parec stopped delivering sound from the sink's monitor");
            }

            // parec delivers in real time; wait for the next block rather than spin.
#pragma warning disable RS0030 // A pause of one block that ends early if parec does; the deadline above bounds the whole wait.
            _pump.Wait(20);
#pragma warning restore RS0030
        }

        return Frames;
    }

    /// <summary>The frames between two marks as one channel, left and right averaged, as a mono recording hears them.</summary>
    public short[] Mono(long fromFrame, long toFrame)
    {
        byte[] bytes;
        lock (_lock)
        {
            bytes = _data.ToArray();
        }

        var from = (int)Math.Clamp(fromFrame, 0, bytes.Length / 4);
        var to = (int)Math.Clamp(toFrame, from, bytes.Length / 4);
        var mono = new short[to - from];
        for (var i = 0; i < mono.Length; i++)
        {
            var at = (from + i) * 4;
            mono[i] = (short)((BitConverter.ToInt16(bytes, at) + BitConverter.ToInt16(bytes, at + 2)) / 2);
        }

        return mono;
    }

    /// <summary>Root-mean-square level (0 to 1) of the frames between two marks.</summary>
    public double Rms(long fromFrame, long toFrame)
    {
        byte[] bytes;
        lock (_lock)
        {
            bytes = _data.ToArray();
        }

        var from = Math.Clamp(fromFrame, 0, bytes.Length / 4);
        var to = Math.Clamp(toFrame, from, bytes.Length / 4);
        if (to == from)
        {
            return 0;
        }

        double sum = 0;
        for (var f = from; f < to; f++)
        {
            var l = BitConverter.ToInt16(bytes, (int)(f * 4)) / 32768.0;
            var r = BitConverter.ToInt16(bytes, (int)((f * 4) + 2)) / 32768.0;
            sum += (l * l) + (r * r);
        }

        return Math.Sqrt(sum / (2 * (to - from)));
    }

    /// <summary>The longest run of near-silence (below the level) between two marks, in seconds.</summary>
    public double LongestGap(long fromFrame, long toFrame, double level = 0.01)
    {
        byte[] bytes;
        lock (_lock)
        {
            bytes = _data.ToArray();
        }

        // Measured in 5 ms windows so that a sine's own zero crossings do not count as gaps.
        const int window = Rate / 200;
        var from = Math.Clamp(fromFrame, 0, bytes.Length / 4);
        var to = Math.Clamp(toFrame, from, bytes.Length / 4);
        long run = 0, longest = 0;
        for (var start = from; start + window <= to; start += window)
        {
            double peak = 0;
            for (var f = start; f < start + window; f++)
            {
                peak = Math.Max(peak, Math.Abs(BitConverter.ToInt16(bytes, (int)(f * 4)) / 32768.0));
            }

            run = peak < level ? run + window : 0;
            longest = Math.Max(longest, run);
        }

        return (double)longest / Rate;
    }

    /// <summary>
    /// How many sounds start between two marks: a start is a sample above the level after at least
    /// <paramref name="quietSeconds"/> below it.
    /// </summary>
    public int Onsets(long fromFrame, long toFrame, double level, double quietSeconds)
    {
        byte[] bytes;
        lock (_lock)
        {
            bytes = _data.ToArray();
        }

        var from = Math.Clamp(fromFrame, 0, bytes.Length / 4);
        var to = Math.Clamp(toFrame, from, bytes.Length / 4);
        var quietNeeded = (long)(quietSeconds * Rate);
        long quiet = quietNeeded;
        var onsets = 0;
        for (var f = from; f < to; f++)
        {
            if (Math.Abs(BitConverter.ToInt16(bytes, (int)(f * 4)) / 32768.0) > level)
            {
                if (quiet >= quietNeeded)
                {
                    onsets++;
                }

                quiet = 0;
            }
            else
            {
                quiet++;
            }
        }

        return onsets;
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
#pragma warning disable RS0030 // Bounded: parec is killed above, so its pipe closes and the pump ends.
        _pump.Wait(5000);
#pragma warning restore RS0030
        _parec.Dispose();
    }
}
