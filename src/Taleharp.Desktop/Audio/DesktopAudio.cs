using System.Collections.Concurrent;
using System.Diagnostics;
using Taleharp.Audio;
using Taleharp.Desktop.Hosting.Timings;
using Taleharp.Platform;

namespace Taleharp.Desktop.Audio;

/// <summary>
/// The mixer and what pulls it: the sound server, raylib's audio device where there is none, or a
/// silent clock when neither plays, so positions, loops and ends keep real time either way. A lost
/// sound server is looked for again until it returns. Messages of the decoders and of the output
/// arrive on other threads and are passed to the log on the main thread.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private readonly ConcurrentQueue<string> _lines;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    // raylib's device pulls a block every 20 ms or so; a second without one is a device that is gone.
    private readonly PullWatch _pulls = new(TimeSpan.FromSeconds(1));
    private PulseAudioSink? _server;
    private RaylibAudioSink? _raylib;
    private SilentAudioDevice? _silent;

    // What the last Watch saw; none before the first, whose state the host reports at start itself.
    private bool? _reportedDevice;
    private int _sinkVersion = -1;

    private DesktopAudio(MixerAudioOutput output, ConcurrentQueue<string> lines)
    {
        Output = output;
        _lines = lines;
    }

    public MixerAudioOutput Output { get; }

    /// <summary>
    /// The server's sinks and where each bus goes, for the scene; the buses all play on the one
    /// device where there is no sound server.
    /// </summary>
    public OutputRoutes Routes { get; } = new();

    /// <summary>Called once per change of whether the mix reaches a device, on the main thread.</summary>
    public Action<bool>? DeviceChanged { get; set; }

    /// <summary>Opens the output; with <paramref name="timings"/>, voice starts and the blocks carrying them are stamped.</summary>
    public static DesktopAudio Open(PlatformLog log, TapTimings? timings = null)
    {
        var lines = new ConcurrentQueue<string>();
        var mixer = new MixerAudioOutput { DecodeLog = lines.Enqueue, VoiceStarted = timings is null ? null : timings.VoiceStarted };
        var audio = new DesktopAudio(mixer, lines);
        if (timings is not null)
        {
            timings.OpenStreams = () => mixer.OpenStreams;
        }

        if (PulseAudioSink.TryOpen(mixer, lines.Enqueue, out var serverFailure) is { } server)
        {
            server.Timings = timings;
            audio.Attach(server);
            log.Write($"Audio: playing through the sound server at {mixer.SampleRate} Hz");
            return audio;
        }

        if (RaylibAudioSink.TryOpen(mixer, out var failure) is { } sink)
        {
            audio._raylib = sink;
            log.Write($"Audio: playing through the audio device at {mixer.SampleRate} Hz");
            return audio;
        }

        mixer.HasDevice = false;
        if (PulseAudioSink.StartWaiting(mixer, lines.Enqueue) is { } waiting)
        {
            waiting.Timings = timings;
            audio.Attach(waiting);
            log.Write($"Audio: {serverFailure} Audio device: {failure} Taleharp plays silently, keeping time, and looks for a sound server until one answers");
            return audio;
        }

        audio._silent = new SilentAudioDevice(mixer);
        log.Write($"Audio: {failure} Taleharp plays silently, keeping time");
        return audio;
    }

    /// <summary>
    /// Once a frame on the main thread: notices raylib's device no longer pulling and lets the
    /// silent clock take over, and reports a device lost or found.
    /// </summary>
    public void Watch()
    {
        if (_raylib is not null)
        {
            WatchRaylib();
        }

        if (_server is { } server)
        {
            server.Watch(_clock.Elapsed);
            WatchSinks(server);
        }

        var hasDevice = Output.HasDevice;
        if (_reportedDevice is { } before && before != hasDevice)
        {
            DeviceChanged?.Invoke(hasDevice);
        }

        _reportedDevice = hasDevice;
    }

    /// <summary>Writes what the decoders and the output reported since the last call.</summary>
    public void FlushLog(PlatformLog log)
    {
        while (_lines.TryDequeue(out var line))
        {
            log.Write(line);
        }
    }

    public void Dispose()
    {
        _server?.Dispose();
        _raylib?.Dispose();
        _silent?.Dispose();
    }

    /// <summary>
    /// Sends the buses where <paramref name="outputs"/> says (a line of "Bus=sink" pairs, as
    /// TALEHARP_OUTPUTS gives them) before the settings choose; names that are no bus are said.
    /// </summary>
    public void ChooseFrom(string? outputs, PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        foreach (var pair in (outputs ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = pair.IndexOf('=', StringComparison.Ordinal);
            if (at > 0 && Enum.TryParse<AudioBus>(pair[..at], ignoreCase: true, out var bus) && Enum.IsDefined(bus))
            {
                Routes.Choose(bus, pair[(at + 1)..]);
            }
            else
            {
                log.Write($"Audio: \"{pair}\" in TALEHARP_OUTPUTS is no bus=sink pair; the buses are Atmosphere, Effects, Music and Cue");
            }
        }
    }

    private void Attach(PulseAudioSink server)
    {
        _server = server;
        Routes.StreamingSinkRequested = server.SetStreamingSink;
        Routes.Changed += line =>
        {
            server.SetRoutes(Routes.PlayingSink);
            if (line is not null)
            {
                _lines.Enqueue("Outputs: " + line);
            }
        };
    }

    /// <summary>A new list of the server's sinks goes to the routes, whose buses then move; what the server could not do is said.</summary>
    private void WatchSinks(PulseAudioSink server)
    {
        var version = server.SinkVersion;
        if (version != _sinkVersion)
        {
            _sinkVersion = version;
            Routes.SetSinks(server.Sinks);
        }

        while (server.TryTakeProblem(out var problem))
        {
            if (problem.StartsWith("Audio:", StringComparison.Ordinal))
            {
                _lines.Enqueue(problem);
            }
            else
            {
                Routes.ReportProblem(problem);
            }
        }
    }

    private void WatchRaylib()
    {
        if (!_pulls.Stalled(_raylib!.Pulls, _clock.Elapsed))
        {
            return;
        }

        // raylib cannot open a second device while the lost one is open, and closing a lost one
        // never returns: the silent clock keeps time for the rest of the session.
        _raylib!.Abandon();
        _raylib = null;
        Output.HasDevice = false;
        _silent = new SilentAudioDevice(Output);
        _lines.Enqueue($"Audio: the audio device stopped taking sound for {_pulls.Limit.TotalSeconds:0} s; Taleharp plays silently, keeping time");
    }
}
