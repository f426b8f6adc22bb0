using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Taleharp.Audio;

namespace Taleharp.Desktop.Audio;

/// <summary>
/// The machine's audio device through raylib: one float stereo stream whose callback pulls
/// <see cref="MixerAudioOutput.Render"/> on raylib's audio thread. Open and dispose it on the main
/// thread, where the other raylib calls are made.
/// </summary>
public sealed unsafe class RaylibAudioSink : IDisposable
{
    /// <summary>Frames raylib asks for at a time: about 21 ms at 48 kHz, short enough to feel immediate.</summary>
    private const int BufferFrames = 1024;

    /// <summary>
    /// raylib 5.5 weighs a centred stream by its pan law, 0.5 * 0.5 * (3 - 0.25) = 11/16 a side;
    /// this gain undoes that, so the mix reaches the device at the level it was made.
    /// </summary>
    private const float CentrePanCompensation = 16f / 11f;

    // raylib's stream callback takes no user data, so the mixer it pulls is process-wide, like the device.
    private static MixerAudioOutput? s_mixer;

    // Blocks pulled since the device opened, read by the host to notice a device that stopped
    // pulling: raylib's backend never reports a device it lost. Process-wide for the same reason.
    private static long s_pulls;

    private readonly AudioStream _stream;
    private bool _disposed;
    private bool _abandoned;

    private RaylibAudioSink(AudioStream stream) => _stream = stream;

    /// <summary>
    /// Opens the default device and starts pulling <paramref name="mixer"/>; null, with the reason in
    /// <paramref name="failure"/>, when there is no device, so the caller can go on silently.
    /// </summary>
    public static RaylibAudioSink? TryOpen(MixerAudioOutput mixer, out string failure)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (s_mixer is not null)
        {
            failure = "the audio device is already open.";
            return null;
        }

        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                failure = "no audio device could be opened.";
                mixer.HasDevice = false;
                return null;
            }

            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                failure = "the audio device did not accept a float stereo stream.";
                mixer.HasDevice = false;
                return null;
            }

            s_mixer = mixer;
            Interlocked.Exchange(ref s_pulls, 0);
            Raylib.SetAudioStreamCallback(stream, &Pull);
            Raylib.SetAudioStreamVolume(stream, CentrePanCompensation);
            Raylib.PlayAudioStream(stream);
            mixer.HasDevice = true;
            failure = "";
            return new RaylibAudioSink(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            failure = $"the sound library could not be loaded ({e.Message}).";
            mixer.HasDevice = false;
            return null;
        }
    }

    /// <summary>Blocks the device has pulled since it opened.</summary>
    public static long Pulls => Interlocked.Read(ref s_pulls);

    /// <summary>
    /// Gives up a device that stopped pulling: the callback no longer touches the mixer, so another
    /// clock can drive it, and closing leaves the device alone, since closing one that no longer
    /// answers waits for it for good.
    /// </summary>
    public void Abandon()
    {
        _abandoned = true;
        Volatile.Write(ref s_mixer, null);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_abandoned)
        {
            return;
        }

        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        s_mixer = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, checked((int)frames * 2));
        Interlocked.Increment(ref s_pulls);
        var mixer = Volatile.Read(ref s_mixer);
        if (mixer is null)
        {
            output.Clear();
            return;
        }

        try
        {
            mixer.Render(output);
        }
        catch (Exception)
        {
            // Nothing may unwind into raylib's audio thread; a failed block is silence.
            output.Clear();
        }
    }
}
