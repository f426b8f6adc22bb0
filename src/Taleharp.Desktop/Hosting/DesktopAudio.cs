using System.Collections.Concurrent;
using Taleharp.Audio;
using Taleharp.Desktop.Audio;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// The mixer and what pulls it: the machine's audio device, or a silent clock when there is none,
/// so positions, loops and ends keep real time either way. Decoder messages arrive on other
/// threads and are passed to the log on the main thread.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private readonly IDisposable _device;
    private readonly ConcurrentQueue<string> _decoderLines;

    private DesktopAudio(MixerAudioOutput output, IDisposable device, ConcurrentQueue<string> decoderLines)
    {
        Output = output;
        _device = device;
        _decoderLines = decoderLines;
    }

    public MixerAudioOutput Output { get; }

    public static DesktopAudio Open(PlatformLog log)
    {
        var lines = new ConcurrentQueue<string>();
        var mixer = new MixerAudioOutput { DecodeLog = lines.Enqueue };
        if (RaylibAudioSink.TryOpen(mixer, out var failure) is { } sink)
        {
            log.Write($"Audio: playing through the audio device at {mixer.SampleRate} Hz");
            return new DesktopAudio(mixer, sink, lines);
        }

        mixer.HasDevice = false;
        log.Write($"Audio: {failure} Taleharp plays silently, keeping time");
        return new DesktopAudio(mixer, new SilentAudioDevice(mixer), lines);
    }

    /// <summary>Writes what the decoders reported since the last call.</summary>
    public void FlushLog(PlatformLog log)
    {
        while (_decoderLines.TryDequeue(out var line))
        {
            log.Write(line);
        }
    }

    public void Dispose() => _device.Dispose();
}
