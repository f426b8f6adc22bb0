/*
 * Runs an external program to its end, for at most 30 seconds, and hands back its exit code with
 * standard output followed by standard error; Check builds on Run and turns a non-zero code into
 * an exception.
 */
using System.Diagnostics;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>Runs a command-line tool with an argument list and returns its exit code and output.</summary>
public static class Tools
{
    public static (int Code, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            // Passed one by one, so a path with spaces such as "Quiet Tavern.ogg" stays one
            // argument without quoting.
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        // Both pipes are drained while the program runs; otherwise a full pipe would block it and
        // it would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }

#pragma warning disable RS0030 // The program has exited, so its pipes are closed and both reads end; callers are synchronous test steps.
        return (p.ExitCode, output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult());
#pragma warning restore RS0030
    }

    public static string Check(string program, params string[] args)
    {
        var (code, output) = Run(program, args);
        if (code != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({code}): {output}");
        }

        return output;
    }
}
