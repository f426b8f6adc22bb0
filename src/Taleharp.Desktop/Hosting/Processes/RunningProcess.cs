using System.Diagnostics;
using System.Text;

namespace Taleharp.Desktop.Hosting.Processes;

/// <summary>
/// A program started by the <see cref="ProcessRunner"/>. Its standard output and error are read
/// as they come, the first bytes kept up to the bound and the rest drained, so a chatty program
/// never blocks on a full pipe and never fills the memory.
/// </summary>
public sealed class RunningProcess : IDisposable
{
    // After the kill, how long the pipes may take to close before the reading stops anyway.
    private static readonly TimeSpan KillGrace = TimeSpan.FromSeconds(2);

    private readonly Process _process;
    private readonly CancellationTokenSource _stopReading = new();
    private readonly Task<Captured> _output;
    private readonly Task<Captured> _errors;

    internal RunningProcess(Process process, int outputLimit, Action<string>? outputLines = null)
    {
        _process = process;
        _output = CaptureAsync(process.StandardOutput.BaseStream, outputLimit, outputLines, _stopReading.Token);
        _errors = CaptureAsync(process.StandardError.BaseStream, outputLimit, null, _stopReading.Token);
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>The exit code; only once <see cref="HasExited"/>.</summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>Blocks up to the given time for the program to end; true when it has.</summary>
    public bool WaitForExit(TimeSpan time) => _process.WaitForExit(time);

    /// <summary>
    /// Waits for the program to end and its output to close. When the time is up first, the
    /// program and what it started are killed, unless <paramref name="killOnTimeout"/> is false
    /// (a program that hands its work to something long-lived, which must live on).
    /// </summary>
    public async Task<ProcessResult> WaitAsync(TimeSpan timeout, bool killOnTimeout = true)
    {
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(deadline.Token);
            var output = await _output.WaitAsync(deadline.Token);
            var errors = await _errors.WaitAsync(deadline.Token);
            return new ProcessResult(ProcessOutcome.Exited, _process.ExitCode, output.Text, errors.Text, output.Truncated || errors.Truncated, null);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            if (killOnTimeout)
            {
                Kill();

                // The pipes close when the last of the killed that held them is gone.
                try
                {
                    await Task.WhenAll(_output, _errors).WaitAsync(KillGrace);
                }
                catch (TimeoutException)
                {
                    // Something outside the tree holds them; stop reading below.
                }
            }

            _stopReading.Cancel();
            var output = await _output;
            var errors = await _errors;
            return new ProcessResult(ProcessOutcome.TimedOut, null, output.Text, errors.Text, output.Truncated || errors.Truncated, null);
        }
    }

    /// <summary>Kills the program and everything it started.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>Stops reading its output; a program still running is left to run.</summary>
    public void Dispose()
    {
        _stopReading.Cancel();
        _process.Dispose();
        _stopReading.Dispose();
    }

    private static async Task<Captured> CaptureAsync(Stream stream, int limit, Action<string>? lines, CancellationToken stop)
    {
        // Off the caller's thread from the first read on.
        await Task.Yield();
        var kept = new MemoryStream();
        var buffer = new byte[4096];
        var truncated = false;
        var line = new StringBuilder();
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, stop)) > 0)
            {
                var room = limit - (int)kept.Length;
                if (n > room)
                {
                    truncated = true;
                }

                if (room > 0)
                {
                    kept.Write(buffer, 0, Math.Min(room, n));
                }

                if (lines is not null)
                {
                    // Past the bound too: a progress report goes on as long as the program runs. A long line is cut, not kept whole.
                    for (var i = 0; i < n; i++)
                    {
                        if (buffer[i] == (byte)'\n')
                        {
                            lines(line.ToString());
                            line.Clear();
                        }
                        else if (line.Length < 4096)
                        {
                            line.Append((char)buffer[i]);
                        }
                    }
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Reading was stopped or the pipe went away; what came so far is the output.
        }

        return new Captured(Encoding.UTF8.GetString(kept.GetBuffer(), 0, (int)kept.Length), truncated);
    }

    private readonly record struct Captured(string Text, bool Truncated);
}
