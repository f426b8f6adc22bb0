using System.Diagnostics;
using System.Globalization;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// A PulseAudio server of one test's own, with a null sink "out" on a socket in a private
/// folder, so the test can stop it, freeze it and start it again without touching the server
/// the other tests share. Only the process this class started is ever signalled, by its id.
/// </summary>
public sealed class PrivateSoundServer : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("taleharp-pulse-").FullName;
    private Process? _server;

    private PrivateSoundServer()
    {
    }

    /// <summary>The address clients are given, as PULSE_SERVER or --server.</summary>
    public string Address => "unix:" + SocketPath;

    /// <summary>What the app's environment needs to play through this server and no other.</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = Address,
    };

    private string SocketPath => Path.Combine(_folder, "native");

    public static PrivateSoundServer Start()
    {
        var server = new PrivateSoundServer();
        server.Restart();
        return server;
    }

    /// <summary>Starts the server (again) on the same socket and waits until it answers.</summary>
    public void Restart()
    {
        if (_server is { HasExited: false })
        {
            throw new InvalidOperationException("the private sound server already runs");
        }

        _server?.Dispose();
        var runtime = Path.Combine(_folder, "runtime");
        Directory.CreateDirectory(runtime);
        var start = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "-n",
            $"--load=module-native-protocol-unix auth-anonymous=1 socket={SocketPath}",
            "--load=module-null-sink sink_name=out",
            $"--log-target=file:{Path.Combine(_folder, "pulse.log")}",
        })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment["PULSE_STATE_PATH"] = Path.Combine(_folder, "state");
        start.Environment.Remove("PULSE_SERVER");
        _server = Process.Start(start)!;
        _server.StandardOutput.ReadToEndAsync();
        _server.StandardError.ReadToEndAsync();

        var clock = Stopwatch.StartNew();
        while (Tools.Run("pactl", "--server=" + Address, "info").Code != 0)
        {
            if (_server.HasExited || clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new InvalidOperationException($"the private sound server did not start; its log:\n{ReadLog()}");
            }

            _server.WaitForExit(50);
        }
    }

    /// <summary>Ends the server as a crash or an update of the sound system would, and waits for it.</summary>
    public void Stop()
    {
        if (_server is null || _server.HasExited)
        {
            return;
        }

        _server.Kill();
        _server.WaitForExit(5000);
    }

    /// <summary>Stops or continues the server without closing its socket: a server that hangs.</summary>
    public void Freeze(bool frozen) => Tools.Check("kill", frozen ? "-STOP" : "-CONT", _server!.Id.ToString(CultureInfo.InvariantCulture));

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            Freeze(false);
        }

        Stop();
        _server?.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // The server's files may still be held for a moment; the temp folder is cleaned later.
        }
    }

    private string ReadLog()
    {
        var log = Path.Combine(_folder, "pulse.log");
        return File.Exists(log) ? File.ReadAllText(log) : "(no log)";
    }
}
