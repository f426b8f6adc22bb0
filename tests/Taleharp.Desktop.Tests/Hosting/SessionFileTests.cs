/*
 * Checks SessionFile in a temporary folder: Write then Read gives the text back, and SetAside
 * moves the file to a numbered .damaged name. When the entry cannot be a session, Read makes that
 * move itself, logs a line and returns null, after which Write works again under the freed name.
 * The log goes to a memory sink so that the line can be compared.
 */
using System.Diagnostics;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Desktop.Tests.Hosting;

/// <summary>The last session's file: replaced whole for its owner alone, and whatever under its name cannot be a session moved aside unopened.</summary>
public sealed class SessionFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("taleharp-session-").FullName;
    private readonly PlatformLog _log = new();
    private readonly MemoryLogSink _sink = new();

    public SessionFileTests() => _log.AddSink(_sink);

    private string SessionPath => Path.Combine(_folder, SessionFile.Name);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_written_session_reads_back_is_the_owners_alone_and_leaves_no_temporary_file()
    {
        var file = new SessionFile(SessionPath, _log);
        Assert.Null(file.Read());

        file.Write("{\"format\":1}");
        // The second write goes over an existing file, so the checks below cover replacing as well
        // as creating.
        file.Write("{\"format\":1,\"muted\":true}");

        Assert.Equal("{\"format\":1,\"muted\":true}", file.Read());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SessionPath));
        // One entry in the folder: whatever else the writes may have used is gone.
        Assert.Equal([SessionPath], Directory.GetFileSystemEntries(_folder));
    }

    public static TheoryData<string> NoSessions => ["pipe", "folder", "link", "large"];

    [Theory]
    [MemberData(nameof(NoSessions))]
    public void What_cannot_be_a_session_is_moved_aside_unopened_with_a_line_and_reads_as_none(string kind)
    {
        switch (kind)
        {
            case "pipe":
                // Opening it would wait for a writer for good.
                Process.Start("mkfifo", [SessionPath])!.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(SessionPath);
                break;
            case "link":
                // Reading through this link would not come to an end, for /dev/zero gives bytes
                // without limit.
                File.CreateSymbolicLink(SessionPath, "/dev/zero");
                break;
            default:
                // A space is one byte in UTF-8 and a character takes at most four, so MaxLength ×
                // 4 bytes is the most that MaxLength characters can need. This file is one byte
                // longer.
                File.WriteAllText(SessionPath, new string(' ', (Taleharp.Mixes.LastSessionFormat.MaxLength * 4) + 1));
                break;
        }

        var file = new SessionFile(SessionPath, _log);
        Assert.Null(file.Read());

        Assert.False(Path.Exists(SessionPath));
        // For a moved link the second half looks at the link itself, not at what it leads to.
        Assert.True(Path.Exists(SessionPath + ".damaged-1") || new FileInfo(SessionPath + ".damaged-1").LinkTarget is not null);
        Assert.Single(_sink.Lines, l => l.StartsWith($"Last session: {SessionPath} is not read, ", StringComparison.Ordinal) && l.Contains("moved aside as " + SessionPath + ".damaged-1", StringComparison.Ordinal));
        file.Write("{\"format\":1}");
        Assert.Equal("{\"format\":1}", file.Read());
    }

    [Fact]
    public void A_session_set_aside_never_goes_over_one_set_aside_before()
    {
        var file = new SessionFile(SessionPath, _log);
        file.Write("first");
        Assert.Equal(SessionPath + ".damaged-1", file.SetAside());
        file.Write("second");
        // The first name is taken, so the number goes up to 2 and both texts survive.
        Assert.Equal(SessionPath + ".damaged-2", file.SetAside());

        Assert.Equal("first", File.ReadAllText(SessionPath + ".damaged-1"));
        Assert.Equal("second", File.ReadAllText(SessionPath + ".damaged-2"));
        Assert.Null(file.Read());
    }
}
