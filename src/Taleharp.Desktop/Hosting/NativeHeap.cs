using System.Runtime.InteropServices;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// glibc's malloc, held to few arenas. The app's own memory is managed; the native heap is the
/// window's, the sound server client's and the runtime's. (Trimming it after the warm-up gave
/// nothing back: what it holds then is in use.)
/// </summary>
public static partial class NativeHeap
{
    // mallopt's option for the most arenas malloc makes (malloc.h).
    private const int ArenaMaxOption = -8;

    /// <summary>
    /// At most two arenas instead of eight per core: every thread that ever allocated otherwise
    /// keeps one of its own, each holding its freed blocks. The threads that allocate (the window,
    /// the sound server client, the runtime's) are few and seldom at once. Before any thread of
    /// ours starts; a call on a system without glibc does nothing.
    /// </summary>
    public static void LimitArenas() => Call(() => mallopt(ArenaMaxOption, 2));

    private static void Call(Func<int> call)
    {
        try
        {
            _ = call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own defaults stand.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
