/*
 * Starts a tool, drains its output, waits for it to exit and returns a ProcessResult. A tool that
 * cannot start or exits non-zero still yields a result, so callers must check Ok, while
 * cancellation throws.
 */
using System.Diagnostics;

namespace Taleharp.SoundBuilder.Tools;

/// <summary>Runs an external tool with an argument list (no shell quoting) and collects its output.</summary>
public static class ProcessRunner
{
    public static async Task<ProcessResult> RunAsync(string file, IEnumerable<string> args, CancellationToken ct,
        string? workingDirectory = null, Stream? stdoutTarget = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null)
            psi.WorkingDirectory = workingDirectory;
        foreach (var a in args)
            psi.ArgumentList.Add(a);

        using var p = new Process { StartInfo = psi };
        try
        {
            p.Start();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // 127 is the shell's code for a command not found.
            return new ProcessResult(127, [], $"{file}: {e.Message}");
        }

        // The tool sees end of input at once instead of waiting for more.
        p.StandardInput.Close();
        using var buffer = new MemoryStream();
        var target = stdoutTarget ?? buffer;
        // Both pipes are read at the same time, because a tool blocks once an undrained pipe fills
        // up.
        var outTask = p.StandardOutput.BaseStream.CopyToAsync(target, ct);
        var errTask = p.StandardError.ReadToEndAsync(ct);
        try
        {
            await Task.WhenAll(outTask, errTask).ConfigureAwait(false);
            await p.WaitForExitAsync(ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            try
            {
                // Cancelling the token only ends the waiting; the tool and its children would run
                // on.
                p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }

            throw;
        }

        // With a caller's stream the bytes have already gone there, so Stdout stays empty.
        return new ProcessResult(p.ExitCode, stdoutTarget is null ? buffer.ToArray() : [], await errTask.ConfigureAwait(false));
    }
}
