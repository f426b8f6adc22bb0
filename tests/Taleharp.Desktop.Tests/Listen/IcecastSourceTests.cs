/*
 * Pushes encoded pages from a ListenFixture to a local icecast2 and follows the source's state
 * text through connecting, losing the server and being refused. The fixture's Page event feeds
 * Publish, and the source's callback releases a semaphore that Until waits on. HearsTheTone then
 * reads the mount back to show that sound really arrives.
 */
using Taleharp.Desktop.Listen;

namespace Taleharp.Desktop.Tests.Listen;

/// <summary>The push to a real icecast2, read back from its mount by ffmpeg as a listener would.</summary>
[Collection(FfmpegChildrenCollection.Name)]
public sealed class IcecastSourceTests
{
    [IcecastFact]
    public async Task The_mount_plays_the_mix_and_the_push_resumes_after_the_server_is_killed_and_started_again()
    {
        using var icecast = IcecastServer.Start();
        await using var f = await ListenFixture.Start();
        // Declared before the source and therefore disposed after it, so a state change reported
        // during the source's disposal still finds a live semaphore.
        using var changed = new SemaphoreSlim(0);
        var target = new IcecastTarget("127.0.0.1", icecast.Port, IcecastServer.Mount, IcecastServer.Password, true);
        await using var source = new IcecastSource(target, () => f.Encoder.Headers, f.Log, TimeProvider.System, () => changed.Release());
        // From here the encoder's pages reach the source; without this the connection would stand
        // but carry no sound.
        f.Page += source.Publish;

        await Until(changed, () => source.State == "Icecast: connected");
        await HearsTheTone(icecast);

        icecast.Kill();
        await Until(changed, () => source.State.StartsWith("Icecast: connection lost", StringComparison.Ordinal));
        // The wait is matched as any whole number of seconds, because its length depends on how
        // many attempts have failed by now.
        Assert.Matches(@"retrying in \d+ s$", source.State);
        icecast.Run();
        await Until(changed, () => source.State == "Icecast: connected");
        await HearsTheTone(icecast);

        // The password may appear neither in the log nor in the target's text form.
        Assert.DoesNotContain(f.Lines.Lines, l => l.Contains(IcecastServer.Password, StringComparison.Ordinal));
        Assert.DoesNotContain(IcecastServer.Password, target.ToString(), StringComparison.Ordinal);
    }

    [IcecastFact]
    public async Task A_wrong_password_is_said_and_tried_again_later()
    {
        using var icecast = IcecastServer.Start();
        await using var f = await ListenFixture.Start();
        using var changed = new SemaphoreSlim(0);
        var target = new IcecastTarget("127.0.0.1", icecast.Port, IcecastServer.Mount, "not-the-password", true);
        await using var source = new IcecastSource(target, () => f.Encoder.Headers, f.Log, TimeProvider.System, () => changed.Release());
        await Until(changed, () => source.State.Contains("refused the source password", StringComparison.Ordinal));
        // The first refusal is followed by a wait of one second.
        Assert.Contains("retrying in 1 s", source.State, StringComparison.Ordinal);
        Assert.DoesNotContain(f.Lines.Lines, l => l.Contains("not-the-password", StringComparison.Ordinal));
    }

    private static async Task HearsTheTone(IcecastServer icecast)
    {
        // ffmpeg's error output serves as the failure message when no samples come back.
        var (pcm, errors) = await OggOpusStreamTests.FfmpegUrl(icecast.MountUrl, seconds: 2);
        Assert.True(pcm.Length > 0, errors);
        OggOpusStreamTests.AssertTone(pcm);
    }

    private static async Task Until(SemaphoreSlim changed, Func<bool> done)
    {
        // The twenty seconds cover the whole wait, not each change; when they run out, WaitAsync
        // throws. The condition is tested before waiting, and releases are counted, so a change
        // that came early is not missed.
        using var late = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!done())
        {
            await changed.WaitAsync(late.Token);
        }
    }
}
