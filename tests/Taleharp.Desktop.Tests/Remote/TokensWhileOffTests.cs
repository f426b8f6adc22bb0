using Taleharp.Audio;
using Taleharp.Desktop.Listen;
using Taleharp.Desktop.Remote;
using Taleharp.Platform;

namespace Taleharp.Desktop.Tests.Remote;

/// <summary>
/// A run with the remote and the listen link off makes no tokens (making them loads the
/// cryptography library and OpenSSL); the first one asked for is made, written and kept.
/// </summary>
public sealed class TokensWhileOffTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("taleharp-tokens-off-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Both_off_write_no_token_file_and_the_first_token_asked_for_is_written_and_kept()
    {
        var log = new PlatformLog();
        var remotePath = Path.Combine(_folder, "remote.json");
        var listenPath = Path.Combine(_folder, "listen.json");
        using var mixer = new MixerAudioOutput(decodeInBackground: false);
        string apiToken;
        using (var remote = new RemoteHost(remotePath, log, () => { }, port: 0))
        using (var listen = new ListenHost(listenPath, remote, mixer, log, () => { }))
        {
            remote.Pump();
            listen.Pump();
            Assert.Null(listen.PageLink);
            Assert.False(File.Exists(remotePath));
            Assert.False(File.Exists(listenPath));

            apiToken = remote.ApiToken;
            Assert.Matches("^[0-9a-f]{32}$", apiToken);
            Assert.True(File.Exists(remotePath));
        }

        using var again = new RemoteHost(remotePath, log, () => { }, port: 0);
        Assert.Equal(apiToken, again.ApiToken);
    }
}
