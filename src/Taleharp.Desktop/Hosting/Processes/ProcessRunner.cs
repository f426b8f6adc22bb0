using System.ComponentModel;
using System.Diagnostics;
using Taleharp.Desktop.Hosting.Logging;

namespace Taleharp.Desktop.Hosting.Processes;

/// <summary>
/// Starts the helper programs the desktop uses (xdg-open, xdg-screensaver, systemd-inhibit):
/// the program itself with its arguments one by one, never through a shell, so nothing in a link
/// or a name is ever parsed as a command. Their output is captured up to a bound; waiting for them
/// happens off the main thread, and what the caller makes of the result reaches the log through
/// the relay.
/// </summary>
public sealed class ProcessRunner(LogRelay relay, int outputLimit = ProcessRunner.DefaultOutputLimit)
{
    /// <summary>Bytes kept of each of standard output and error; the helpers say a line or two.</summary>
    public const int DefaultOutputLimit = 64 * 1024;

    /// <summary>Starts the program, or says why it could not be; <paramref name="outputLines"/> hears each line of its output as it comes, on another thread.</summary>
    public RunningProcess? TryStart(string program, IReadOnlyList<string> arguments, out string failure, Action<string>? outputLines = null)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,

            // The tools' own complaints would go to the app's terminal; the caller decides what to log.
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            if (Process.Start(start) is { } process)
            {
                failure = "";
                return new RunningProcess(process, outputLimit, outputLines);
            }

            failure = $"{Path.GetFileName(program)} could not be started";
            return null;
        }
        catch (Win32Exception e)
        {
            failure = $"{Path.GetFileName(program)} could not be started ({e.Message})";
            return null;
        }
    }

    /// <summary>Runs the program to its end or to the timeout; see <see cref="RunningProcess.WaitAsync"/>.</summary>
    public async Task<ProcessResult> RunAsync(string program, IReadOnlyList<string> arguments, TimeSpan timeout, bool killOnTimeout = true)
    {
        using var running = TryStart(program, arguments, out var failure);
        return running is null ? ProcessResult.NotStarted(failure) : await running.WaitAsync(timeout, killOnTimeout);
    }

    /// <summary>
    /// Waits for a started program on the thread pool and posts the line the report makes of its
    /// result, if any, to the relay. Takes over the program: it is disposed at the end.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Starting the wait on the main thread would run the report there when the program has already ended; the pool owns it from the first step.")]
    public Task Watch(RunningProcess running, TimeSpan timeout, bool killOnTimeout, Func<ProcessResult, string?> report) =>
        Task.Run(async () =>
        {
            using (running)
            {
                if (report(await running.WaitAsync(timeout, killOnTimeout)) is { } line)
                {
                    relay.Post(line);
                }
            }
        });
}
