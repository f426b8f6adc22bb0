namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>A signal ends the app within 2 s even when its orderly close hangs.</summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class SignalEndToEndTests : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DesktopFact]
    public void A_close_that_hangs_is_cut_short_within_two_seconds_of_the_signal()
    {
        // The screenshot is written at the close, into a FIFO that nobody reads: opening it for
        // writing blocks for good, as a hung disk or device would.
        var fifo = Path.Combine(_folder.Path, "shot.png");
        Tools.Check("mkfifo", fifo);
        using var app = AppSession.Start(_folder, "--screenshot", fifo);

        // The watchdog ends the process 1.5 s after the signal; the half second beyond the 2 s
        // promised is for a test machine whose cores are all busy with other tests.
        var code = app.Signal("TERM", TimeSpan.FromSeconds(2.5));

        Assert.True(code is not null, $"the app still ran 2.5 s after SIGTERM while its close hung; output:\n{app.Output}");
        Assert.Equal(143, code);
        Assert.Contains("did not close within 1.5 s of the signal; ending now", app.Output, StringComparison.Ordinal);
    }
}
