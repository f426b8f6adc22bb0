using System.Runtime.InteropServices;

namespace Taleharp.Desktop.Audio;

/// <summary>
/// Raises the thread that mixes for the sound server (the client library's own, woken by the
/// server's requests for more) above the drawing and the rest of the machine, as the sound server
/// raises its own. Where the user may not raise a thread (no privilege, a nice limit), it stays as
/// it is: the buffer then grows with the underruns seen.
/// </summary>
internal static partial class OutputThreadPriority
{
    // The niceness the sound server gives its own threads when it cannot have real-time scheduling.
    private const int Nice = -11;
    private const int PrioProcess = 0;

    /// <summary>
    /// Gives this process's threads named <paramref name="name"/> a low real-time priority, as the
    /// sound server's clients get one from it where it may, so a busy machine does not hold up the
    /// sound; where the user may not (no real-time limit), they are raised as far as niceness goes.
    /// How many got either.
    /// </summary>
    public static int RaiseNamedRealtime(string name)
    {
        var raised = 0;
        foreach (var tid in Named(name))
        {
            var param = RealtimePriority;
            if (SchedSetScheduler((int)tid, SchedRoundRobin | SchedResetOnFork, in param) == 0 || SetPriority(PrioProcess, tid, Nice) == 0)
            {
                raised++;
            }
        }

        return raised;
    }

    private static List<uint> Named(string name)
    {
        var found = new List<uint>();
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (uint.TryParse(Path.GetFileName(task), out var tid)
                    && File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == name)
                {
                    found.Add(tid);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A thread that ended while listed, or no /proc: the rest keep their priority.
        }

        return found;
    }

    // SCHED_RR, not inherited by what the thread may start; a priority as low as real time goes,
    // under the sound server's own.
    private const int SchedRoundRobin = 2;
    private const int SchedResetOnFork = 0x40000000;
    private const int RealtimePriority = 5;

    [LibraryImport("libc", EntryPoint = "sched_setscheduler", SetLastError = true)]
    private static partial int SchedSetScheduler(int pid, int policy, in int priority);

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, uint who, int prio);
}
