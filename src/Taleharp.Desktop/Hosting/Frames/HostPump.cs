using Taleharp.Android;
using Taleharp.Desktop.Audio;
using Taleharp.Desktop.Hosting.Logging;
using Taleharp.Platform;
using Taleharp.Ui;

namespace Taleharp.Desktop.Hosting.Frames;

/// <summary>
/// What the main thread does for the other threads once a frame: it runs the emulated Android
/// runtime's pending work, watches the audio output and writes the lines the decoders and the
/// helper programs left for the log; then what the host watches besides (<paramref name="watch"/>).
/// </summary>
public sealed class HostPump(Scene scene, EmulatedAndroidRuntime android, DesktopAudio audio, LogRelay relay, PlatformLog log, Action? watch = null)
{
    public void Pump()
    {
        // The listeners it calls are the scene's code, delivered as the scene's events are.
        scene.Deliver("the Android runtime's callbacks", android.Pump);
        audio.FlushLog(log);
        audio.Watch();
        relay.Flush(log);
        watch?.Invoke();
    }
}
