/*
 * Starts dbus-daemon on a configuration written to a temporary folder and hands out the address it
 * prints. The constructor blocks until that address has come, so clients can connect as soon as it
 * returns; Dispose stops the daemon and removes the folder.
 */
using System.Diagnostics;

namespace Taleharp.Desktop.Tests.Input;

/// <summary>A D-Bus daemon of the test's own, with no services to start: only what the test puts on it answers.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder = Directory.CreateTempSubdirectory("taleharp-bus-").FullName;

    public PrivateBus()
    {
        var config = Path.Combine(_folder, "bus.conf");
        // The socket is created in the same folder, so it goes with it. The policy allows owning
        // any name, which the fake portal needs to claim its own.
        File.WriteAllText(config, $"""
            <busconfig>
              <type>session</type>
              <listen>unix:dir={_folder}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // With --nofork the started process stays the daemon itself, so Kill reaches it;
        // descriptor 1 is the redirected output read below.
        foreach (var a in new[] { "--nofork", "--print-address=1", "--config-file=" + config })
        {
            start.ArgumentList.Add(a);
        }

        _daemon = Process.Start(start)!;

        // The daemon prints its address once it listens.
        Address = _daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
    }

    public static bool Available => EndToEnd.VirtualDesktop.FindOnPath("dbus-daemon") is not null;

    public string Address { get; }

    public void Dispose()
    {
        _daemon.Kill();
        // The daemon must be gone before the folder with its socket is deleted.
        _daemon.WaitForExit();
        _daemon.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
