using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Taleharp.Platform;
using Taleharp.Ui;

namespace Taleharp.Desktop.Remote;

/// <summary>
/// The remote as the app runs it: off until switched on (--remote or the settings page), then the
/// server on the LAN address and localhost. What the server's threads change is noted and told to
/// the settings page from the frame loop (<see cref="Pump"/>), on the scene's thread. The same
/// server carries the listen link: it runs while either is on, and with the remote off answers
/// the link's routes alone.
/// </summary>
public sealed class RemoteHost : IRemoteControl, IDisposable
{
    public const int DefaultPort = 8177;

    // Loaded when first asked for: making and checking tokens brings in the cryptography library
    // and OpenSSL, some MB that a run with the remote and the link off never needs.
    private readonly Lazy<RemoteTokens> _tokens;
    private readonly RemoteInbox _inbox;
    private readonly RemoteHub _hub;
    private readonly PlatformLog _log;
    private readonly int _port;
    private readonly Action _wake;
    private readonly object _gate = new();
    private RemotePump? _pump;
    private RemoteServer? _server;
    private IGuestRoutes? _listen;
    private bool _listening;
    private int _serverListeners;
    private Task _starting = Task.CompletedTask;
    private volatile bool _changed;
    private string? _codeFor;
    private Picture? _code;
    private int _phones;

    public RemoteHost(string tokensPath, PlatformLog log, Action wake, int port = DefaultPort)
    {
        _tokens = new Lazy<RemoteTokens>(() => RemoteTokens.Load(tokensPath, log));
        _inbox = new RemoteInbox(wake);
        _hub = new RemoteHub(wake);
        _log = log;
        _port = port;
        _wake = wake;
    }

    public event Action? Changed;

    public bool IsOn { get; private set; }

    public string? Address => _server?.Address;

    public string? PairingCode
    {
        get
        {
            if (_server is null)
            {
                return null;
            }

            var url = _server.Address + "#" + _tokens.Value.PairingToken;
            if (_codeFor != url)
            {
                _codeFor = url;
                _code = Remote.PairingCode.For(url);
            }

            return _code?.Name;
        }
    }

    public string ApiToken => _tokens.Value.ApiToken;

    public string? Problem { get; private set; }

    public int PairedPhones => _tokens.Value.PhoneCount;

    /// <summary>The URL the pairing code holds, for tests and the log's own checks; never logged.</summary>
    public string? PairingUrl => _server is null ? null : _server.Address + "#" + _tokens.Value.PairingToken;

    /// <summary>Gives the remote the mix it drives; before this it answers no command.</summary>
    public void Attach(IRemoteMix mix, Scene scene) => _pump = new RemotePump(_inbox, _hub, mix, scene, _wake);

    public void SetOn(bool on)
    {
        if (on == IsOn)
        {
            return;
        }

        IsOn = on;
        Problem = null;
        _starting = Apply(_starting);
        Changed?.Invoke();
    }

    public void AttachListen(IGuestRoutes link) => _listen = link;

    /// <summary>Done when what was last asked (on, off, the link) has been carried out; for tests.</summary>
    internal Task Settled => _starting;

    /// <summary>Serves the listen link or stops; called again when its listener limit changes, as the server's connection cap follows it.</summary>
    public void SetListening(bool on)
    {
        _listening = on;
        Problem = null;
        _starting = Apply(_starting);
    }

    public void ForgetAllPhones()
    {
        _tokens.Value.ForgetAllPhones();
        Changed?.Invoke();
    }

    /// <summary>Once a frame, on the scene's thread.</summary>
    public void Pump()
    {
        if (IsOn)
        {
            _pump?.Pump();
        }

        // Phones pair only through a server, which loaded the tokens; none loaded, none changed.
        if (_tokens.IsValueCreated && _tokens.Value.PhoneCount != _phones)
        {
            _phones = _tokens.Value.PhoneCount;
            _changed = true;
        }

        if (_changed)
        {
            _changed = false;
            Changed?.Invoke();
        }
    }

    public void Dispose()
    {
        IsOn = false;
        using var stopped = new ManualResetEventSlim();
        _ = Stop().ContinueWith(_ => stopped.Set(), TaskScheduler.Default);

        // The owned main thread waits on its own event, a second at most, so closing never hangs.
        stopped.Wait(TimeSpan.FromSeconds(2));
    }

    /// <summary>The LAN's IPv4 address of this machine: the first interface up that is not a loopback.</summary>
    public static IPAddress? LanAddress()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        }
        catch (NetworkInformationException)
        {
            return null;
        }
    }

    /// <summary>
    /// After what was asked before: the server runs while the remote or the listen link is on, with
    /// the link's connections when it is. A change of either starts it anew, which closes the
    /// phones' sockets when the remote goes off (the listeners' page and players reconnect).
    /// </summary>
    private async Task Apply(Task before)
    {
        await before;
        var listen = _listening ? _listen : null;
        var wanted = IsOn || listen is not null;
        var listeners = listen?.Connections ?? 0;
        if (_server is not null && (!wanted || listeners != _serverListeners || IsOn != _server.RemoteOn))
        {
            await StopServer();
        }

        if (wanted && _server is null)
        {
            try
            {
                var server = await RemoteServer.Start(LanAddress(), _port, _tokens.Value, _inbox, _hub, TimeProvider.System, _log, listen);
                server.RemoteOn = IsOn;
                lock (_gate)
                {
                    _server = server;
                    _serverListeners = listeners;
                }

                _log.Write($"Remote: on at {server.Address}" + (listen is null ? "" : IsOn ? ", with the listen link" : ", for the listen link alone"));
            }
            catch (IOException e)
            {
                Problem = "The remote cannot start: " + e.Message;
                _log.Write("Remote: " + Problem);
            }
        }

        _changed = true;
    }

    private async Task Stop()
    {
        await _starting;
        await StopServer();
        _changed = true;
    }

    private async Task StopServer()
    {
        RemoteServer? server;
        lock (_gate)
        {
            (server, _server) = (_server, null);
        }

        if (server is not null)
        {
            await server.DisposeAsync();
            _log.Write("Remote: off");
        }
    }
}
