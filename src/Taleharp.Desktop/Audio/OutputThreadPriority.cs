using System.Runtime.InteropServices;

namespace Taleharp.Desktop.Audio;

/// <summary>
/// Raises the threads that feed the sound server above the drawing and the rest of the machine, as
/// the sound server raises its own: the calling thread, and the client library's own thread that
/// carries the server's requests for more. Where the user may not raise a thread (no privilege, a
/// nice limit), they stay as they are: the sound keeps its usual buffer either way.
/// </summary>
internal static partial class OutputThreadPriority
{
    // The niceness the sound server gives its own threads when it cannot have real-time scheduling.
    private const int Nice = -11;
    private const int PrioProcess = 0;
    private const long SysGetTid = 186;

    /// <summary>Raises the calling thread; true when it could.</summary>
    public static bool RaiseCurrent() => SetPriority(PrioProcess, (uint)SysCall(SysGetTid), Nice) == 0;

    /// <summary>Raises this process's threads named <paramref name="name"/>; how many it could.</summary>
    public static int RaiseNamed(string name)
    {
        var raised = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (uint.TryParse(Path.GetFileName(task), out var tid)
                    && File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == name
                    && SetPriority(PrioProcess, tid, Nice) == 0)
                {
                    raised++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A thread that ended while listed, or no /proc: the rest keep their priority.
        }

        return raised;
    }

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, uint who, int prio);

    [LibraryImport("libc", EntryPoint = "syscall")]
    private static partial long SysCall(long number);
}
