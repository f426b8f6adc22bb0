using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// The app running in its own process on the virtual desktop, driven by xdotool through its
/// --ui-tree file. Waiting is for what the app shows or writes, with a deadline, never a fixed pause.
/// </summary>
public sealed class AppSession : IDisposable
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    private readonly Process _app;
    private readonly StringBuilder _output = new();

    private AppSession(Process app, string treePath)
    {
        _app = app;
        TreePath = treePath;
    }

    public string TreePath { get; }

    public string WindowId { get; private set; } = "";

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public static AppSession Start(TestFolder folder, params string[] extra) => Start(folder, new Dictionary<string, string>(), extra);

    /// <summary>Starts the app with these variables added to its environment.</summary>
    public static AppSession Start(TestFolder folder, IReadOnlyDictionary<string, string> environment, params string[] extra)
    {
        var treePath = Path.Combine(folder.Path, "tree-" + Guid.NewGuid().ToString("N")[..8] + ".jsonl");
        // A test run started in the background has SIGINT ignored, as a shell does for background
        // jobs, and an ignored signal would pass to the app: it starts with SIGINT as a desktop gives it.
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The folder's preference file unless the test names another.
        var prefs = extra.Contains("--prefs") ? [] : new[] { "--prefs", folder.PrefsPath };
        foreach (var a in new[] { "--default-signal=INT", "dotnet", AppPath(), "--assets", folder.AssetsPath, "--ui-tree", treePath }.Concat(prefs))
        {
            start.ArgumentList.Add(a);
        }

        foreach (var a in extra)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["XDG_STATE_HOME"] = Path.Combine(folder.Path, "state");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder.Path, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder.Path, "data");
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        var app = Process.Start(start)!;
        var session = new AppSession(app, treePath);
        app.OutputDataReceived += (_, e) => session.Append(e.Data);
        app.ErrorDataReceived += (_, e) => session.Append(e.Data);
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();

        // The tree is written after the first frame, when the window exists.
        session.WaitForNode(n => n.Tag == "atmoButton", "the category tabs");
        session.WindowId = Tools.Check("xdotool", "search", "--name", "^Taleharp$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Trim();
        session.Focus();
        return session;
    }

    /// <summary>The built app beside this test project, in the same configuration.</summary>
    public static string AppPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Taleharp.sln")))
        {
            dir = dir.Parent;
        }

        var built = dir is null ? null : Path.Combine(dir.FullName, "src", "Taleharp.Desktop", "bin", configuration, "net10.0", "Taleharp.Desktop.dll");
        return built is not null && File.Exists(built) ? built : Path.Combine(AppContext.BaseDirectory, "Taleharp.Desktop.dll");
    }

    public List<UiTreeNode> Nodes()
    {
        try
        {
            return File.Exists(TreePath) ? UiTreeNode.Parse(File.ReadAllText(TreePath)) : [];
        }
        catch (IOException)
        {
            return [];
        }
    }

    /// <summary>Waits until the interface shows a node that matches, and returns it.</summary>
    public UiTreeNode WaitForNode(Func<UiTreeNode, bool> match, string? what = null)
    {
        UiTreeNode? found = null;
        WaitUntil(() => (found = Nodes().FirstOrDefault(match)) is not null, what ?? "a node");
        return found!;
    }

    /// <summary>Waits for another client's window of the X class name, and gives its id.</summary>
    public string WaitForWindow(string className)
    {
        var id = "";
        WaitUntil(
            () =>
            {
                var (code, output) = Tools.Run("xdotool", "search", "--classname", className);
                id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim() ?? "";
                return code == 0 && id.Length > 0;
            },
            "the other window");
        return id;
    }

    public UiTreeNode WaitForText(string text) => WaitForNode(n => n.Text == text, $"\"{text}\" on screen");

    public void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (_app.HasExited)
            {
                throw new InvalidOperationException($"The app ended (code {_app.ExitCode}) while waiting for {what}. Output:\n{Output}");
            }

            if (clock.Elapsed > Deadline)
            {
                throw new TimeoutException($"Waited {Deadline.TotalSeconds} s for {what}. Output:\n{Output}");
            }

            // The app rewrites the file at most once a frame; look again after about one.
            _app.WaitForExit(16);
        }
    }

    public void WaitForLog(string text) => WaitUntil(() => Output.Contains(text, StringComparison.Ordinal), $"the log line \"{text}\"");

    /// <summary>Presses and releases the left button over the node's centre, holding it as a hand does.</summary>
    public void Click(UiTreeNode node) => Click(node.CenterX, node.CenterY);

    public void Click(int x, int y) =>
        Tools.Check("xdotool", "mousemove", "--window", WindowId, Str(x), Str(y), "sleep", "0.1", "mousedown", "1", "sleep", "0.12", "mouseup", "1", "sleep", "0.05");

    /// <summary>Moves over the node, lets the window go idle, then clicks with a press shorter than an idle frame.</summary>
    public void QuickClick(UiTreeNode node) =>
        Tools.Check("xdotool", "mousemove", "--window", WindowId, Str(node.CenterX), Str(node.CenterY), "sleep", "1.2", "mousedown", "1", "sleep", "0.015", "mouseup", "1");

    /// <summary>Clicks the clickable node whose own label, or a label inside it, reads the text.</summary>
    public void ClickText(string text)
    {
        var label = WaitForText(text);
        Click(label);
    }

    public void Focus() => Tools.Check("xdotool", "windowfocus", "--sync", WindowId);

    /// <summary>
    /// Sends the signal (TERM, INT) and waits up to the limit; the exit code, or null when the app
    /// still runs then.
    /// </summary>
    public int? Signal(string signal, TimeSpan limit)
    {
        Tools.Check("kill", "-" + signal, Str(_app.Id));
        return _app.WaitForExit(limit) ? _app.ExitCode : null;
    }

    /// <summary>Ends the app with SIGKILL, which it cannot catch, and waits for it.</summary>
    public void Kill()
    {
        _app.Kill();
        _app.WaitForExit();
    }

    /// <summary>Asks the app to close, as the desktop does at log-out, and waits for it.</summary>
    public int Close()
    {
        if (!_app.HasExited)
        {
            Tools.Run("kill", "-TERM", Str(_app.Id));
            if (!_app.WaitForExit(15_000))
            {
                _app.Kill(true);
            }
        }

        _app.WaitForExit();
        return _app.ExitCode;
    }

    public void Dispose()
    {
        Close();
        _app.Dispose();
    }

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.Append(line).Append('\n');
        }
    }
}
