/*
 * Checks that a preferences path is refused unless it leads to a regular file or to nothing. Make
 * puts one kind of entry at prefs.json in a temporary folder; the first test asks
 * PrefsPathCheck.Problem about it, the second gives the path to the app in a child process and
 * expects exit code 2 with the entry left in place.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.Desktop.Tests.EndToEnd;

namespace Taleharp.Desktop.Tests.Hosting;

/// <summary>
/// A preference path that is not a regular file: refused before anything opens, reads or moves it.
/// The FIFO and the device node are made in a temp folder of the test's own.
/// </summary>
public sealed class PrefsPathCheckTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("taleharp-prefs-kind-").FullName;

    // Held open for the test: a closed socket takes its file with it.
    private Socket? _socket;

    public void Dispose()
    {
        _socket?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Null means accepted. Links are judged by what they lead to: one to a FIFO is refused as a
    /// FIFO, and one to nothing passes like a missing file.
    /// </summary>
    public static TheoryData<string, string?> Kinds() => new()
    {
        { "missing", null },
        { "regular", null },
        { "link to regular", null },
        { "dangling link", null },
        { "folder", "is a folder, not a regular file" },
        { "fifo", "is a FIFO (named pipe), not a regular file" },
        { "link to fifo", "is a FIFO (named pipe), not a regular file" },
        { "device", "is a character device, not a regular file" },
        { "socket", "is a socket, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Only_a_regular_file_or_none_may_hold_the_preferences(string kind, string? refusal)
    {
        var path = Make(kind);
        var problem = PrefsPathCheck.Problem(path);
        if (refusal is null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.NotNull(problem);
            // The message names the path as given, even where the refused entry is the target of a
            // link.
            Assert.Contains(path, problem);
            Assert.Contains(refusal, problem);
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("folder")]
    public async Task The_app_refuses_such_a_file_at_once_and_leaves_it_where_it_is(string kind)
    {
        var path = Make(kind);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Should the app accept the path, --exit-after asks it to end after 5 seconds, within the
        // 15 allowed, so a run that reaches the limit points to a block.
        foreach (var a in new[] { AppSession.AppPath(), "--prefs", path, "--assets", _root, "--exit-after", "5" })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["XDG_STATE_HOME"] = Path.Combine(_root, "state");
        using var app = Process.Start(start)!;
        // Reading starts before the wait, so a full pipe cannot hold up the app.
        var output = app.StandardOutput.ReadToEndAsync();
        var error = app.StandardError.ReadToEndAsync();

        // A FIFO opened for reading would block here until something writes into it.
        var ended = app.WaitForExit(15_000);
        if (!ended)
        {
            // The reads below end when the app's streams close, so a hanging app has to be killed
            // before they are awaited.
            app.Kill(true);
            app.WaitForExit();
        }

        var said = await output + await error;
        Assert.True(ended, $"the app was still running 15 s after it was given a {kind}; output:\n{said}");
        Assert.Equal(2, app.ExitCode);
        Assert.Contains($"Preferences file {path} is ", said);
        // The kind is read without following links and must be the one Make created, so an entry
        // moved away or replaced by a regular file would fail here.
        Assert.Equal(PosixFiles.KindOf(path, followLinks: false), kind switch
        {
            "fifo" => FileKind.Fifo,
            "device" => FileKind.CharacterDevice,
            _ => FileKind.Directory,
        });
        Assert.Empty(Directory.GetFileSystemEntries(_root, "prefs*.corrupt*"));
    }

    /// <summary>
    /// Returns the path whatever the kind, so for "missing" nothing lies there. The link kinds put
    /// a link at prefs.json and the real entry at target; the dangling one leaves target out. An
    /// unknown kind throws, so a misspelt case cannot pass as missing.
    /// </summary>
    private string Make(string kind)
    {
        var path = Path.Combine(_root, "prefs.json");
        var target = Path.Combine(_root, "target");
        switch (kind)
        {
            case "missing":
                break;
            case "regular":
                File.WriteAllText(path, "{}");
                break;
            case "link to regular":
                File.WriteAllText(target, "{}");
                File.CreateSymbolicLink(path, target);
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, target);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                Tools.Check("mkfifo", path);
                break;
            case "link to fifo":
                Tools.Check("mkfifo", target);
                File.CreateSymbolicLink(path, target);
                break;
            case "device":
                // A node of the test's own with the numbers of a harmless device (1,3 is the null
                // device); the machine's /dev is never touched. Making one needs root.
                Tools.Check("mknod", path, "c", "1", "3");
                break;
            case "socket":
                _socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Bind creates the socket's file at the path, which must fit in the roughly
                // hundred bytes a Unix socket address holds.
                _socket.Bind(new UnixDomainSocketEndPoint(path));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such case");
        }

        return path;
    }
}
