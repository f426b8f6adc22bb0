using System.Runtime.InteropServices;

namespace Taleharp.Desktop.Audio;

/// <summary>Sleeps for microseconds: the runtime's waits count whole milliseconds, too coarse for pacing 5 ms blocks.</summary>
internal static partial class MicroSleep
{
    public static void For(long micros)
    {
        if (micros > 0)
        {
            _ = USleep((uint)Math.Min(micros, 1_000_000));
        }
    }

    [LibraryImport("libc", EntryPoint = "usleep")]
    private static partial int USleep(uint micros);
}
