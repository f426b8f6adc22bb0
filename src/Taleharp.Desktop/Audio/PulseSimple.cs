using System.Runtime.InteropServices;

namespace Taleharp.Desktop.Audio;

/// <summary>
/// The few calls of PulseAudio's blocking client library that a playback stream needs. Its
/// writes fail at once when the server goes away, which raylib's backend never reports, and a
/// failed stream can be freed and made again without touching anything process-wide.
/// </summary>
internal static partial class PulseSimple
{
    public const string Library = "libpulse-simple.so.0";

    private const string CoreLibrary = "libpulse.so.0";

    // pa_stream_direction_t and pa_sample_format_t, from pulse/def.h and pulse/sample.h.
    private const int StreamPlayback = 1;
    private const int SampleFloat32Le = 5;

    /// <summary>Whether the library can be loaded on this machine at all.</summary>
    public static bool IsAvailable()
    {
        if (!NativeLibrary.TryLoad(Library, out var handle))
        {
            return false;
        }

        NativeLibrary.Free(handle);
        return true;
    }

    /// <summary>
    /// Connects a float stereo playback stream to the default sink of the default server; zero,
    /// with the server's reason, when there is none.
    /// </summary>
    public static IntPtr Connect(int sampleRate, int targetFrames, int blockFrames, out string failure)
    {
        var sampleFormat = new SampleSpec { Format = SampleFloat32Le, Rate = (uint)sampleRate, Channels = 2 };

        // A short target keeps a click immediate, and asking for one block at a time keeps it
        // filled to the target; the rest the server chooses (uint.MaxValue): playing starts, and
        // starts again after a gap, once the target is there.
        var attr = new BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = (uint)(targetFrames * 2 * sizeof(float)),
            PreBuf = uint.MaxValue,
            MinReq = (uint)(blockFrames * 2 * sizeof(float)),
            FragSize = uint.MaxValue,
        };
        var stream = New(null, "Taleharp", StreamPlayback, null, "Soundboard", in sampleFormat, IntPtr.Zero, in attr, out var error);
        failure = stream == IntPtr.Zero ? Describe(error) : "";
        return stream;
    }

    /// <summary>Blocks until the server has taken the samples; false, with the reason, when it cannot.</summary>
    public static unsafe bool Write(IntPtr stream, ReadOnlySpan<float> samples, out string failure)
    {
        fixed (float* data = samples)
        {
            if (WriteRaw(stream, data, (nuint)(samples.Length * sizeof(float)), out var error) < 0)
            {
                failure = Describe(error);
                return false;
            }
        }

        failure = "";
        return true;
    }

    /// <summary>Microseconds the server holds before what was written last is heard; -1 when it cannot say.</summary>
    public static long Latency(IntPtr stream)
    {
        var micros = GetLatency(stream, out _);
        return micros == ulong.MaxValue ? -1 : (long)Math.Min(micros, long.MaxValue);
    }

    [LibraryImport(Library, EntryPoint = "pa_simple_free")]
    public static partial void Free(IntPtr stream);

    private static string Describe(int error)
    {
        try
        {
            return Marshal.PtrToStringUTF8(StrError(error)) ?? $"error {error}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"error {error}";
        }
    }

    [LibraryImport(Library, EntryPoint = "pa_simple_new", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr New(string? server, string name, int direction, string? device, string streamName, in SampleSpec sampleFormat, IntPtr channelMap, in BufferAttr attr, out int error);

    [LibraryImport(Library, EntryPoint = "pa_simple_write")]
    private static unsafe partial int WriteRaw(IntPtr stream, void* data, nuint bytes, out int error);

    [LibraryImport(Library, EntryPoint = "pa_simple_get_latency")]
    private static partial ulong GetLatency(IntPtr stream, out int error);

    [LibraryImport(CoreLibrary, EntryPoint = "pa_strerror")]
    private static partial IntPtr StrError(int error);

    // pa_sample_spec: an enum, a uint32 and a uint8, the same on every 64-bit Linux.
    [StructLayout(LayoutKind.Sequential)]
    private struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    // pa_buffer_attr: five uint32 sizes in bytes.
    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttr
    {
        public uint MaxLength;
        public uint TLength;
        public uint PreBuf;
        public uint MinReq;
        public uint FragSize;
    }
}
