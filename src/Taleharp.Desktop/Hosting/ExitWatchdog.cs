using System.Runtime.InteropServices;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// Ends the process when the orderly close after a signal does not finish in time: a frame that
/// hangs, a device that never answers or a blocked read must not keep a window that ignores the
/// desktop's request to quit. Saved playlists are safe either way, since every save replaces the
/// file whole.
/// </summary>
public sealed partial class ExitWatchdog
{
    /// <summary>How long the orderly close may take; the process ends well within 2 s of the signal.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.5);

    private int _armed;

    /// <summary>Starts the countdown once; later calls change nothing.</summary>
    /// <param name="exitCode">The code the process ends with if the countdown runs out.</param>
    public void Arm(int exitCode)
    {
        if (Interlocked.Exchange(ref _armed, 1) != 0)
        {
            return;
        }

#pragma warning disable RS0030 // The watchdog must run while the main thread hangs, so it cannot share it or wait in the pool behind the hang.
        var thread = new Thread(() =>
        {
            Thread.Sleep(Grace);

            // The log may be the thing that hangs; standard error is written directly.
            Console.Error.WriteLine($"Taleharp did not close within {Grace.TotalSeconds:0.0} s of the signal; ending now");
            Exit(exitCode);
        })
        {
            IsBackground = true,
            Name = "Taleharp exit watchdog",
        };
#pragma warning restore RS0030
        thread.Start();
    }

    // _exit ends the process without running exit handlers, which could wait on the same hang.
    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int code);
}
