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

    // raylib's stream callback takes no user data, so each sink hands raylib a delegate bound to
    // itself; the field keeps that delegate alive for as long as raylib may call it.
    private readonly PullCallback _callback;
    private readonly AudioStream _stream;
    private MixerAudioOutput? _mixer;

    // Blocks pulled since the device opened, read by the host to notice a device that stopped
    // pulling: raylib's backend never reports a device it lost.
    private long _pulls;
    private bool _disposed;
    private bool _abandoned;

    private RaylibAudioSink(AudioStream stream, MixerAudioOutput mixer)
    {
        _stream = stream;
        _mixer = mixer;
        _callback = Pull;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void PullCallback(void* buffer, uint frames);

    /// <summary>
    /// Opens the default device and starts pulling <paramref name="mixer"/>; null, with the reason in
    /// <paramref name="failure"/>, when there is no device, so the caller can go on silently.
    /// </summary>
    public static RaylibAudioSink? TryOpen(MixerAudioOutput mixer, out string failure)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        try
        {
            // raylib has one device per process; a second sink would take over the first one's.
            if (Raylib.IsAudioDeviceReady())
            {
                failure = "the audio device is already open.";
                return null;
            }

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

            var sink = new RaylibAudioSink(stream, mixer);
            Raylib.SetAudioStreamCallback(stream, (delegate* unmanaged[Cdecl]<void*, uint, void>)Marshal.GetFunctionPointerForDelegate(sink._callback));
            Raylib.SetAudioStreamVolume(stream, CentrePanCompensation);
            Raylib.PlayAudioStream(stream);
            mixer.HasDevice = true;
            failure = "";
            return sink;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            failure = $"the sound library could not be loaded ({e.Message}).";
            mixer.HasDevice = false;
            return null;
        }
    }

    /// <summary>Blocks the device has pulled since it opened.</summary>
    public long Pulls => Interlocked.Read(ref _pulls);

    /// <summary>
    /// Gives up a device that stopped pulling: the callback no longer touches the mixer, so another
    /// clock can drive it, and closing leaves the device alone, since closing one that no longer
    /// answers waits for it for good.
    /// </summary>
    public void Abandon()
    {
        _abandoned = true;
        Volatile.Write(ref _mixer, null);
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
        Volatile.Write(ref _mixer, null);
    }

    private void Pull(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, checked((int)frames * 2));
        Interlocked.Increment(ref _pulls);
        var mixer = Volatile.Read(ref _mixer);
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
