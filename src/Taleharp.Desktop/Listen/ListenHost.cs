using Taleharp.Audio;
using Taleharp.Desktop.Remote;
using Taleharp.Platform;

namespace Taleharp.Desktop.Listen;

/// <summary>
/// The listen link and the Icecast source as the app runs them. The mix is tapped and encoded
/// only while either is on; the link rides on the remote's server, which runs while either of the
/// two is on. What other threads change is told to the settings page from the frame loop.
/// </summary>
public sealed class ListenHost : IListenControl, IDisposable
{
    private readonly ListenSettings _settings;
    private readonly ListenBroadcast _broadcast;
    private readonly RemoteHost _remote;
    private readonly MixerAudioOutput _mixer;
    private readonly PlatformLog _log;
    private readonly Action _wake;
    private ListenEncoder? _encoder;
    private IcecastSource? _icecast;
    private volatile bool _changed;

    public ListenHost(string settingsPath, RemoteHost remote, MixerAudioOutput mixer, PlatformLog log, Action wake)
    {
        _settings = ListenSettings.Load(settingsPath, log);
        _remote = remote;
        _mixer = mixer;
        _log = log;
        _wake = wake;
        _broadcast = new ListenBroadcast(MarkChanged) { Limit = _settings.Limit };
        remote.AttachListen(new ListenLink(_settings, _broadcast));
        remote.Changed += () => Changed?.Invoke();
        if (_settings.Icecast.On)
        {
            Apply();
        }
    }

    public event Action? Changed;

    public bool IsOn { get; private set; }

    public string? PageLink => IsOn && _remote.Address is { } at ? $"{at}listen#{_settings.Token}" : null;

    public string? StreamLink => IsOn && _remote.Address is { } at ? $"{at}{ListenLink.StreamPath.TrimStart('/')}?t={_settings.Token}" : null;

    public int Listeners => _broadcast.Count;

    public int Limit => _settings.Limit;

    public string? Problem => IsOn ? _remote.Problem : null;

    public string IcecastHost => _settings.Icecast.Host;

    public int IcecastPort => _settings.Icecast.Port;

    public string IcecastMount => _settings.Icecast.Mount;

    public bool HasIcecastPassword => _settings.Icecast.Password.Length > 0;

    public bool IcecastOn => _settings.Icecast.On;

    public string IcecastState => _icecast?.State ?? (_settings.Icecast.On && _settings.Icecast.Problem is { } p ? "Icecast: cannot push: " + p : "Icecast: off");

    /// <summary>The broadcast, for tests and the bench.</summary>
    public ListenBroadcast Broadcast => _broadcast;

    public void SetOn(bool on)
    {
        if (on == IsOn)
        {
            return;
        }

        IsOn = on;
        if (on)
        {
            // A link that is on can be shared at once: its token is made and stored now, not at the first listener.
            _ = _settings.Token;
        }

        _remote.SetListening(on);
        Apply();
        if (!on)
        {
            _broadcast.KickAll();
        }

        _log.Write(on ? "Listen link: on" : "Listen link: off");
        Changed?.Invoke();
    }

    public void SetLimit(int limit)
    {
        _settings.SetLimit(limit);
        _broadcast.Limit = _settings.Limit;
        if (IsOn)
        {
            _remote.SetListening(true);
        }

        Changed?.Invoke();
    }

    public void KickAll()
    {
        _broadcast.KickAll();
        _log.Write("Listen link: every listener was let go");
    }

    public void NewLink()
    {
        _settings.NewToken();
        _broadcast.KickAll();
        _log.Write("Listen link: a new link was made; the old one no longer works");
        Changed?.Invoke();
    }

    public void SetIcecast(string host, int port, string mount, string? password, bool on)
    {
        var old = _settings.Icecast;
        _settings.SetIcecast(new IcecastTarget(host.Trim(), port, mount.Trim(), password ?? old.Password, on));
        StopIcecast();
        Apply();
        Changed?.Invoke();
    }

    /// <summary>Once a frame, on the scene's thread.</summary>
    public void Pump()
    {
        if (_changed)
        {
            _changed = false;
            Changed?.Invoke();
        }
    }

    /// <summary>Before the remote's host, which stops the server and with it every listener.</summary>
    public void Dispose()
    {
        IsOn = false;
        StopIcecast();
        StopEncoder();
    }

    private void MarkChanged()
    {
        _changed = true;
        _wake();
    }

    /// <summary>Encodes while anything takes the stream, and pushes while the settings say so.</summary>
    private void Apply()
    {
        var ice = _settings.Icecast;
        var pushing = ice.On && ice.Problem is null;
        if ((IsOn || pushing) && _encoder is null)
        {
            _encoder = new ListenEncoder(Page);
            _broadcast.Begin(_encoder.Headers);
            _mixer.AddTap(_encoder);
        }
        else if (!IsOn && !pushing && _encoder is not null)
        {
            StopEncoder();
        }

        if (pushing && _icecast is null && _encoder is { } encoder)
        {
            _icecast = new IcecastSource(ice, () => encoder.Headers, _log, TimeProvider.System, MarkChanged);
        }
    }

    private void Page(byte[] page)
    {

        _broadcast.Publish(page);
        _icecast?.Publish(page);
    }

    private void StopEncoder()
    {
        if (_encoder is { } encoder)
        {
            _mixer.RemoveTap(encoder);
            encoder.Dispose();
            _encoder = null;
            var frames = encoder.EncodedFrames / ListenEncoder.FrameSamples;
            _log.Write(FormattableString.Invariant($"Listen link: encoded {encoder.EncodedFrames / (double)ListenEncoder.SampleRate:0} s of the mix, {(frames == 0 ? 0 : encoder.EncodeTime.TotalMilliseconds / frames):0.00} ms of Opus a 20 ms frame, {encoder.DroppedSamples} samples dropped"));
        }
    }

    private void StopIcecast()
    {
        if (_icecast is not { } icecast)
        {
            return;
        }

        _icecast = null;
        using var stopped = new ManualResetEventSlim();
        _ = icecast.DisposeAsync().AsTask().ContinueWith(_ => stopped.Set(), TaskScheduler.Default);

        // The scene's thread waits on its own event, a second at most, so the settings never hang.
        stopped.Wait(TimeSpan.FromSeconds(1));
    }
}
