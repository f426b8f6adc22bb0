/*
 * Checks the settings file by writing it, loading it again from the same path as a restart would,
 * and comparing the two. Each test has a folder of its own, so the file starts out absent or
 * exactly as the test wrote it. Unusable contents must still give working settings, and a push
 * target must name the first thing that keeps it from being used.
 */
using Taleharp.Desktop.Listen;
using Taleharp.Platform;

namespace Taleharp.Desktop.Tests.Listen;

/// <summary>The listen link's own file: owner-only, what it keeps, and what happens to one that cannot be read.</summary>
public sealed class ListenSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("taleharp-listen-settings-").FullName;

    private string FilePath => Path.Combine(_folder, "listen.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_token_limit_and_push_outlast_a_restart_in_an_owner_only_file_and_the_password_goes_nowhere_else()
    {
        var log = new PlatformLog();
        var lines = new Taleharp.Testing.MemoryLogSink();
        log.AddSink(lines);

        // An older file with looser permissions is tightened on the first write.
        File.WriteAllText(FilePath, "{}");
        if (!OperatingSystem.IsWindows())
        {
            // The bits are 0644: the owner may read and write, group and others may read.
            File.SetUnixFileMode(FilePath, (UnixFileMode)0b110_100_100);
        }

        var first = ListenSettings.Load(FilePath, log);
        first.SetLimit(7);
        // Every field differs from the others in kind or value, so the record comparison below
        // catches one that is lost or mixed up in the file.
        first.SetIcecast(new IcecastTarget("ice.example", 8001, "/table.ogg", "pw-93b1e", true));
        var again = ListenSettings.Load(FilePath, log);

        Assert.Equal(first.Token, again.Token);
        Assert.Matches("^[0-9a-f]{32}$", again.Token);
        Assert.Equal(7, again.Limit);
        Assert.Equal(new IcecastTarget("ice.example", 8001, "/table.ogg", "pw-93b1e", true), again.Icecast);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(ListenSettings.OwnerOnly, File.GetUnixFileMode(FilePath));
        }

        // Neither secret may reach the log, nor the password the target's own text, which could
        // end up in a log line.
        Assert.DoesNotContain(lines.Lines, l => l.Contains("pw-93b1e", StringComparison.Ordinal) || l.Contains(again.Token, StringComparison.Ordinal));
        Assert.DoesNotContain("pw-93b1e", again.Icecast.ToString(), StringComparison.Ordinal);
        // No temporary or backup file with the secrets in it may be left beside the settings.
        Assert.Equal(["listen.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"token\":\"short\",\"limit\":\"many\"}")]
    [InlineData("{\"token\":12,\"limit\":100000,\"icecast\":[]}")]
    public void A_file_that_cannot_be_used_gives_a_new_token_and_the_defaults(string text)
    {
        File.WriteAllText(FilePath, text);
        var settings = ListenSettings.Load(FilePath, new PlatformLog());
        Assert.Matches("^[0-9a-f]{32}$", settings.Token);
        // Only the range is checked: the 100000 of the last case parses as a number but must not
        // come through as it is.
        Assert.InRange(settings.Limit, 1, ListenSettings.MaxLimit);
        Assert.False(settings.Icecast.On);
        // A second load gives the same token, so the first one must have written its replacement
        // to disk; otherwise links would change at each start.
        Assert.Equal(settings.Token, ListenSettings.Load(FilePath, new PlatformLog()).Token);
    }

    [Theory]
    [InlineData("", 8000, "/a.ogg", "pw", "no host")]
    [InlineData("h", 0, "/a.ogg", "pw", "the port")]
    [InlineData("h", 8000, "a.ogg", "pw", "the mount")]
    [InlineData("h", 8000, "/a b.ogg", "pw", "the mount")]
    [InlineData("h", 8000, "/a.ogg", "", "no source password")]
    [InlineData("h", 8000, "/a.ogg", "pw", null)]
    public void A_push_target_says_what_it_lacks(string host, int port, string mount, string password, string? problem)
    {
        var found = new IcecastTarget(host, port, mount, password, true).Problem;
        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            // Only the start of the message is fixed, so the rest of its wording can change
            // freely.
            Assert.StartsWith(problem, found, StringComparison.Ordinal);
        }
    }
}
