/*
 * Runs an actual icecast2 process for tests that need a server to push to and listen from. Start
 * makes the folder, picks a port, writes the config and calls Run, which returns once the port
 * accepts connections. Kill and Run can be used in turn to imitate a crash and a restart, because
 * the folder, config and port stay the same. Dispose ends the process and removes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Taleharp.Desktop.Tests.Listen;

/// <summary>
/// A real icecast2 on loopback with a config of its own in a temporary folder, as this test's own
/// child, stopped by its PID. As root it must drop to nobody, which needs the folder open to it.
/// </summary>
internal sealed class IcecastServer : IDisposable
{
    public const string Password = "source-pw-7f3a";
    public const string Mount = "/taleharp.ogg";

    /// <summary>
    /// Null before the first Run and after Kill; Run replaces it without stopping an earlier
    /// process, so call Kill in between.
    /// </summary>
    private Process? _process;

    private IcecastServer(string folder, int port)
    {
        Folder = folder;
        Port = port;
    }

    public string Folder { get; }

    public int Port { get; }

    public Uri MountUrl => new($"http://127.0.0.1:{Port}{Mount}");

    /// <summary>
    /// Takes the first PATH folder that holds the program, or null if none does, which is also what
    /// IcecastFactAttribute goes by when it decides to skip.
    /// </summary>
    public static string? Binary() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "icecast2")).FirstOrDefault(File.Exists);

    public static IcecastServer Start()
    {
        var folder = Directory.CreateTempSubdirectory("taleharp-icecast-").FullName;
        if (!OperatingSystem.IsWindows())
        {
            // Nine set bits give read, write and search rights to owner, group and others; the
            // temporary folder is otherwise open to its owner alone.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
        }

        // Port 0 lets the system pick a free port. The probe is stopped before the server starts,
        // as the two could not listen on it together.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var server = new IcecastServer(folder, port);
            File.WriteAllText(Path.Combine(folder, "icecast.xml"), server.Config());
            server.Run();
            return server;
        }
    }

    /// <summary>Starts it (again) on the same port.</summary>
    public void Run()
    {
        // Without a binary on PATH the bare name is tried, so starting fails with an error that
        // names the program.
        var start = new ProcessStartInfo(Binary() ?? "icecast2", ["-c", Path.Combine(Folder, "icecast.xml")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _process = Process.Start(start)!;
        // Both redirected streams are read continuously; a full pipe would otherwise block the
        // server.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        // Ready once it accepts a connection; it takes a fraction of a second.
        var until = DateTime.UtcNow.AddSeconds(10);
        // Tries to connect every 50 ms. Once ten seconds are over or the process has exited, the
        // filter no longer matches and the SocketException reaches the caller.
        while (true)
        {
            using var client = new TcpClient();
            try
            {
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < until && !_process.HasExited)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>Kills it at once, as a crash would, and waits for it to be gone.</summary>
    public void Kill()
    {
        if (_process is { HasExited: false } process)
        {
            process.Kill();
            process.WaitForExit(5000);
        }

        // Also releases a process that had already exited. Clearing the field makes a second Kill,
        // such as the one from Dispose, do nothing.
        _process?.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        // The process has to be gone first, since it keeps its logs in this folder.
        Kill();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>
    /// The change of user is written just when the tests run as root; for other users that element
    /// is left out.
    /// </summary>
    private string Config() => $"""
        <icecast>
          <location>loopback</location><admin>test@localhost</admin>
          <limits><clients>10</clients><sources>2</sources><queue-size>524288</queue-size><client-timeout>30</client-timeout>
            <header-timeout>15</header-timeout><source-timeout>10</source-timeout><burst-on-connect>1</burst-on-connect><burst-size>65535</burst-size></limits>
          <authentication><source-password>{Password}</source-password><admin-user>admin</admin-user><admin-password>admin-pw-1c9e</admin-password></authentication>
          <hostname>127.0.0.1</hostname>
          <listen-socket><port>{Port}</port><bind-address>127.0.0.1</bind-address></listen-socket>
          <fileserve>0</fileserve>
          <paths><basedir>{Folder}</basedir><logdir>{Folder}</logdir><webroot>/usr/share/icecast2/web</webroot><adminroot>/usr/share/icecast2/admin</adminroot></paths>
          <logging><accesslog>access.log</accesslog><errorlog>error.log</errorlog><loglevel>3</loglevel></logging>
          <security><chroot>0</chroot>{(Environment.UserName == "root" ? "<changeowner><user>nobody</user><group>nogroup</group></changeowner>" : "")}</security>
        </icecast>
        """;
}
