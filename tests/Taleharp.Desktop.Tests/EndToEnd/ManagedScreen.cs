using System.Diagnostics;
using System.Globalization;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// A private X screen of its own with a window manager (openbox) on it, for what only a managed
/// window shows: a manager enforces the window's least size, frames it and keeps it on the screen.
/// The shared virtual desktop has no manager, so its windows take whatever size they ask for.
/// Both processes are this object's own and end with it.
/// </summary>
public sealed class ManagedScreen : IDisposable
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    private readonly Process _server;
    private readonly Process? _manager;

    private ManagedScreen(Process server, string display, Process? manager)
    {
        _server = server;
        Display = display;
        _manager = manager;
    }

    /// <summary>":N", for DISPLAY and the tools' -display.</summary>
    public string Display { get; }

    /// <summary>Why it cannot start here, or none: Xvfb, openbox, xprop and xwininfo are needed.</summary>
    public static string? MissingReason() =>
        new[] { "Xvfb", "openbox", "xprop", "xwininfo", "import" }.FirstOrDefault(t => VirtualDesktop.FindOnPath(t) is null) is { } tool
            ? $"{tool} is not installed: run ./test.sh, which installs the test tools."
            : null;

    public static ManagedScreen Start(string folder, int width, int height)
    {
        // Xvfb names the display it took on the descriptor given, once it accepts connections;
        // exec keeps the process id that of Xvfb itself.
        var displayFile = Path.Combine(folder, "managed-display");
        var server = Spawn("bash", null, "-c", "exec Xvfb -displayfd 3 -screen 0 \"$1\" -nolisten tcp 3>\"$0\"", displayFile, $"{width}x{height}x24");
        var display = "";
        try
        {
            WaitFor(server, () => (display = File.Exists(displayFile) ? File.ReadAllText(displayFile).Trim() : "").Length > 0, "Xvfb to name its display");
        }
        catch (TimeoutException)
        {
            new ManagedScreen(server, "", null).Dispose();
            throw;
        }

        display = ":" + display;
        var screen = new ManagedScreen(server, display, Spawn("openbox", display, "--sm-disable"));
        try
        {
            // The manager is up once it has said where windows may go.
            WaitFor(server, () => Tools.Run("xprop", "-display", display, "-root", "_NET_WORKAREA").Output.Contains('=', StringComparison.Ordinal), "openbox to set the work area");
            return screen;
        }
        catch (TimeoutException)
        {
            screen.Dispose();
            throw;
        }
    }

    /// <summary>Starts a program with DISPLAY set to this screen.</summary>
    public Process Run(string program, IReadOnlyDictionary<string, string> environment, params string[] args) => Spawn(program, Display, args, environment);

    /// <summary>The top-level window of this name: its place on the screen and its size.</summary>
    public (int X, int Y, int Width, int Height) Window(string name)
    {
        var info = Tools.Check("xwininfo", "-display", Display, "-name", name);
        int Value(string label) => int.Parse(info.Split('\n').Single(l => l.Trim().StartsWith(label, StringComparison.Ordinal)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        return (Value("Absolute upper-left X"), Value("Absolute upper-left Y"), Value("Width"), Value("Height"));
    }

    /// <summary>Writes the whole screen, as shown, to a PNG.</summary>
    public void Screenshot(string path) => Tools.Check("import", "-display", Display, "-window", "root", path);

    public void Dispose()
    {
        foreach (var p in new[] { _manager, _server })
        {
            if (p is null)
            {
                continue;
            }

            try
            {
                if (!p.HasExited)
                {
                    p.Kill();
                    p.WaitForExit(5_000);
                }
            }
            catch (InvalidOperationException)
            {
                // It had already ended.
            }

            p.Dispose();
        }
    }

    private static Process Spawn(string program, string? display, params string[] args) => Spawn(program, display, args, new Dictionary<string, string>());

    private static Process Spawn(string program, string? display, string[] args, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        var p = Process.Start(start)!;

        // Drained, so that a chatty process never blocks on a full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void WaitFor(Process server, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (server.HasExited || clock.Elapsed > Deadline)
            {
                throw new TimeoutException($"Waited {clock.Elapsed.TotalSeconds:0} s for {what}");
            }

            server.WaitForExit(50);
        }
    }
}
