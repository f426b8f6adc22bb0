using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting;

/// <summary>The audio output of the app and whatever keeps it running; disposed when the window closes.</summary>
public sealed class DesktopAudio : IDisposable
{
    private readonly IDisposable? _device;

    private DesktopAudio(IAudioOutput output, IDisposable? device)
    {
        Output = output;
        _device = device;
    }

    public IAudioOutput Output { get; }

    public static DesktopAudio Open(PlatformLog log)
    {
        log.Write("Audio: no audio device; playing silently");
        return new DesktopAudio(new InterimSilentOutput(), null);
    }

    public void Dispose() => _device?.Dispose();
}
