/*
 * Runs a child process and trades one text line per request with it over redirected stdin and
 * stdout. StartAsync hands out a worker only after its ready line arrives. RunAsync then writes a
 * request and awaits the reply, turning a timeout, a closed pipe or an unusable line into a result
 * instead of an exception. Those outcomes clear IsAlive, and RunAsync throws once it is false, so
 * check it before each call. Requests must not overlap, because replies come back on one shared
 * stream. Stderr is collected alongside to explain failures.
 */
using System.Diagnostics;

namespace Taleharp.Fuzz.Running;

/// <summary>
/// One long-lived worker process fed one request at a time. A reply that does not come within
/// the deadline kills it (the input hung); a worker that ends without replying crashed. Either
/// way the process is gone and <see cref="IsAlive"/> is false, so the pool starts another.
/// </summary>
public sealed class WorkerProcess : IDisposable
{
    private const int StderrLines = 30;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly Queue<string> _stderr = new();

    private WorkerProcess(Process process)
    {
        _process = process;
    }

    /// <summary>
    /// Changes only when this class sees a failure or is disposed, so a worker that dies while idle
    /// still reads true until the next request finds out.
    /// </summary>
    public bool IsAlive { get; private set; } = true;

    public int ProcessId => _process.Id;

    /// <summary>Starts a worker and waits for it to say it is ready.</summary>
    public static async Task<WorkerProcess> StartAsync(ProcessStartInfo start)
    {
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName}.");
        var worker = new WorkerProcess(process);
        // Subscribed before reading begins so that no early line is missed. Draining stderr all
        // the time also keeps a full pipe from blocking the worker.
        process.ErrorDataReceived += (_, e) => worker.KeepStderr(e.Data);
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(StartTimeout);
        string? line;
        try
        {
            line = await process.StandardOutput.ReadLineAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            line = null;
        }

        // Null stands for a timeout or for stdout closing early. The process is killed before the
        // throw because the caller gets no object to dispose.
        if (line != Protocol.Ready)
        {
            worker.Kill();
            throw new InvalidOperationException($"Worker {start.FileName} did not start: {(line ?? "no reply")}. {worker.StderrTail()}");
        }

        return worker;
    }

    /// <summary>Runs one request; never throws for what the input does to the worker.</summary>
    public async Task<WorkResult> RunAsync(WorkRequest request, TimeSpan deadline)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException("The worker is gone.");
        }

        var watch = Stopwatch.StartNew();
        string? line;
        // One deadline spans the write, the flush and the read, so a worker that stops reading its
        // stdin counts as hung too.
        using var timeout = new CancellationTokenSource(deadline);
        try
        {
            await _process.StandardInput.WriteLineAsync(Protocol.Write(request).AsMemory(), timeout.Token);
            await _process.StandardInput.FlushAsync(timeout.Token);
            line = await _process.StandardOutput.ReadLineAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            Kill();
            return new WorkResult(request.Id, OutcomeKind.Hang, $"no reply within {deadline.TotalSeconds:0.#} s", Milliseconds: watch.Elapsed.TotalMilliseconds);
        }
        catch (IOException)
        {
            // The pipe broke: the worker died before or while reading the request.
            line = null;
        }

        // Reading also gives null when stdout ends without a reply, so both ways of dying meet
        // here.
        if (line is null)
        {
            return Died(request, watch);
        }

        WorkResult? result;
        try
        {
            result = Protocol.Read<WorkResult>(line);
        }
        catch (System.Text.Json.JsonException)
        {
            result = null;
        }

        // An Id that does not match means replies and requests are out of step, so the process
        // cannot be used for later inputs either.
        if (result is null || result.Id != request.Id)
        {
            Kill();
            return new WorkResult(request.Id, OutcomeKind.Crash, $"garbled reply: {line}", Milliseconds: watch.Elapsed.TotalMilliseconds);
        }

        return result;
    }

    public void Dispose()
    {
        if (IsAlive)
        {
            try
            {
                // End of input ends the worker's read loop, which lets it exit by itself; after
                // two seconds it is killed.
                _process.StandardInput.Close();
                if (!_process.WaitForExit(2000))
                {
                    Kill();
                }
            }
            catch (IOException)
            {
                Kill();
            }
        }

        IsAlive = false;
        _process.Dispose();
    }

    private WorkResult Died(WorkRequest request, Stopwatch watch)
    {
        IsAlive = false;
        // Stdout can close slightly before the process has exited, and the exit code exists only
        // afterwards; "?" is reported if the wait runs out.
        _process.WaitForExit(5000);
        var code = _process.HasExited ? _process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : "?";
        return new WorkResult(request.Id, OutcomeKind.Crash, $"worker exited with code {code}. {StderrTail()}", Milliseconds: watch.Elapsed.TotalMilliseconds);
    }

    private void Kill()
    {
        IsAlive = false;
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private void KeepStderr(string? line)
    {
        // Null marks the end of the stream, not a line.
        if (line is null)
        {
            return;
        }

        // Lines arrive on another thread than the one building a failure message, so both lock the
        // queue. The 31st line pushes out the oldest.
        lock (_stderr)
        {
            _stderr.Enqueue(line);
            if (_stderr.Count > StderrLines)
            {
                _stderr.Dequeue();
            }
        }
    }

    private string StderrTail()
    {
        // Let the last lines of a dying process arrive.
        _process.WaitForExit(500);
        lock (_stderr)
        {
            var lines = _stderr.Where(l => !string.IsNullOrWhiteSpace(l)).Select(l => l.Trim()).Take(6);
            return string.Join(" | ", lines);
        }
    }
}
