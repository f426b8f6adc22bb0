using System.Globalization;

namespace Taleharp.Desktop.Audio;

/// <summary>
/// How long runnable tasks waited for a core since the last look, from the kernel's pressure
/// file (<c>/proc/pressure/cpu</c>, its "some" line). The sound server starves on a machine this
/// busy, whatever our own thread's priority, so the output keeps more buffered before the first
/// underrun rather than after it. Where the kernel has no pressure file, the one-minute load
/// against the number of cores stands in, which follows a burst more slowly.
/// </summary>
public sealed class CpuPressure : IDisposable
{
    private readonly string _pressureFile;
    private readonly string _loadFile;
    private readonly int _cores;
    private readonly byte[] _buffer = new byte[512];
    private FileStream? _pressure;
    private int _read;
    private long _lastStallMicroseconds = -1;
    private long _lastMilliseconds;

    public CpuPressure(string pressureFile = "/proc/pressure/cpu", string loadFile = "/proc/loadavg", int? cores = null)
    {
        _pressureFile = pressureFile;
        _loadFile = loadFile;
        _cores = Math.Max(1, cores ?? Environment.ProcessorCount);
    }

    /// <summary>
    /// The share of the time since the last call (0–1) that some task waited for a core; from the
    /// load where there is no pressure file; none when neither can be read. The first look has no
    /// look before it: the kernel's own ten-second average stands in, so a start on a busy machine
    /// is known at once.
    /// </summary>
    public double? Sample(long nowMilliseconds)
    {
        if (ReadStall() is { } stall)
        {
            var last = _lastStallMicroseconds;
            var lastMilliseconds = _lastMilliseconds;
            _lastStallMicroseconds = stall;
            _lastMilliseconds = nowMilliseconds;
            var elapsedMicroseconds = (nowMilliseconds - lastMilliseconds) * 1000.0;
            if (last < 0)
            {
                return ParseSomeAverage(_buffer.AsSpan(0, _read)) is { } percent ? Math.Clamp(percent / 100, 0, 1) : null;
            }

            if (elapsedMicroseconds <= 0 || stall < last)
            {
                return null;
            }

            return Math.Clamp((stall - last) / elapsedMicroseconds, 0, 1);
        }

        return ReadLoad() is { } load ? Math.Clamp(load / _cores, 0, 1) : null;
    }

    public void Dispose() => _pressure?.Dispose();

    /// <summary>The "some … total=N" microseconds; none when the file is not there or not as expected.</summary>
    private long? ReadStall()
    {
        try
        {
            _pressure ??= new FileStream(_pressureFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            _pressure.Position = 0;
            _read = _pressure.Read(_buffer, 0, _buffer.Length);
            return ParseSomeTotal(_buffer.AsSpan(0, _read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _pressure?.Dispose();
            _pressure = null;
            return null;
        }
    }

    private double? ReadLoad()
    {
        try
        {
            var text = File.ReadAllText(_loadFile);
            var space = text.IndexOf(' ', StringComparison.Ordinal);
            return double.TryParse(space > 0 ? text[..space] : text, NumberStyles.Float, CultureInfo.InvariantCulture, out var load) && load >= 0 ? load : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The "some avg10=P" percentage; none when not there.</summary>
    internal static double? ParseSomeAverage(ReadOnlySpan<byte> text)
    {
        var end = text.IndexOf((byte)'\n');
        var line = end < 0 ? text : text[..end];
        var at = line.IndexOf("avg10="u8);
        if (!line.StartsWith("some "u8) || at < 0)
        {
            return null;
        }

        var number = line[(at + "avg10=".Length)..];
        var space = number.IndexOf((byte)' ');
        return double.TryParse(space < 0 ? number : number[..space], NumberStyles.Float, CultureInfo.InvariantCulture, out var percent) && percent >= 0 ? percent : null;
    }

    internal static long? ParseSomeTotal(ReadOnlySpan<byte> text)
    {
        // "some avg10=0.29 avg60=0.32 avg300=0.32 total=1581300192\nfull …"
        var end = text.IndexOf((byte)'\n');
        var line = end < 0 ? text : text[..end];
        if (!line.StartsWith("some "u8))
        {
            return null;
        }

        var at = line.IndexOf("total="u8);
        if (at < 0)
        {
            return null;
        }

        var digits = line[(at + "total=".Length)..];
        long total = 0;
        var count = 0;
        foreach (var b in digits)
        {
            if (b is < (byte)'0' or > (byte)'9')
            {
                break;
            }

            if (total > (long.MaxValue - 9) / 10)
            {
                return null;
            }

            total = (total * 10) + (b - '0');
            count++;
        }

        return count == 0 ? null : total;
    }
}
