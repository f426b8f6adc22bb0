/*
 * Checks that the file-backed preference store survives the sudden death of its process. Each
 * round starts the probe on the same file, gathers the states it prints frame by frame, kills it
 * after a random delay, then reads the file and compares it with the last states printed. The
 * state found becomes the baseline of the next round, so the rounds build on each other. The
 * closing assertions make sure the playlists really changed and that no temporary files piled up.
 */
using System.Diagnostics;
using System.Globalization;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.KillProbe;
using Taleharp.Platform;
using Taleharp.Testing;
using Xunit.Abstractions;

namespace Taleharp.Tests.Soak;

/// <summary>
/// The sound room's playlist flows on the real file-backed store in a process of their own,
/// killed with SIGKILL at random moments again and again on one file. After every kill the file
/// must read cleanly and hold the playlists as some completed frame left them: never a
/// half-written file, never a remove half done. TALEHARP_KILLS sets the number of kills.
/// </summary>
public sealed class PrefsKillTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Used when TALEHARP_KILLS is missing, not a whole number, or not above zero.
    /// </summary>
    private const int DefaultKills = 40;

    private readonly string _folder = Directory.CreateTempSubdirectory("taleharp-kill-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_kill_at_any_moment_leaves_the_playlists_of_a_completed_frame()
    {
        var kills = int.TryParse(Environment.GetEnvironmentVariable("TALEHARP_KILLS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : DefaultKills;
        var path = Path.Combine(_folder, "prefs.json");
        // The fixed seed repeats the delays from run to run, though where a kill lands in the
        // probe's work still depends on the machine.
        var random = new Random(11);
        var flows = 0;
        var changed = 0;
        var before = "";
        for (var k = 0; k < kills; k++)
        {
            // The delay is 5 to 249 ms, as the upper bound is exclusive.
            var frames = RunAndKill(path, seed: k, afterMs: random.Next(5, 250));
            flows += frames.Count;

            var (state, lines) = Read(path);
            // One logged line fails the round, even if the state read would match.
            Assert.True(lines.Count == 0, $"kill {k}: reading the file said {string.Join(" / ", lines)}");
            // The last frame reported may or may not have reached the file when the kill lands, so
            // the one before it is accepted too. After frames A, B and C the file may hold B or C
            // but not A; after A alone, A or the previous round's state.
            var allowed = frames.Count switch
            {
                0 => [before],
                1 => new[] { before, frames[^1] },
                _ => [frames[^2], frames[^1]],
            };
            Assert.True(allowed.Contains(state), $"kill {k}: the file holds \"{state}\", which no completed frame left (last frames: \"{string.Join("\" / \"", allowed)}\")");
            changed += state == before ? 0 : 1;
            before = state;
        }

        output.WriteLine($"{kills} kills during {flows} add and remove flows: {kills} states checked, {changed} of them changed, 0 lost");
        // With 40 kills at least 11 must have changed the state; otherwise the checks above would
        // prove little.
        Assert.True(changed > kills / 4, "the flows should change the stored playlists between most kills");
        // Room for prefs.json and one leftover.
        Assert.True(Directory.GetFiles(_folder).Length <= 2, "kills during writes should leave no pile of temporary files: " + string.Join(", ", Directory.GetFiles(_folder)));
    }

    /// <summary>
    /// Opens a new store read-only, so the check does not write to the file it judges, and returns
    /// what was logged along with the state.
    /// </summary>
    private static (string State, List<string> LogLines) Read(string path)
    {
        var log = new PlatformLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var store = new FilePrefStore(path, log, readOnly: true);
        return (PlaylistFlows.StateOf(store), [.. sink.Lines]);
    }

    private static List<string> RunAndKill(string path, int seed, int afterMs)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Taleharp.KillProbe.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        var frames = new List<string>();
        using var ready = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        // Output arrives on another thread, hence the lock around the list. A null line marks the
        // end of the stream.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            if (e.Data == "READY")
            {
                ready.Set();
            }
            else if (e.Data.StartsWith("FRAME ", StringComparison.Ordinal))
            {
                lock (frames)
                {
                    frames.Add(e.Data[6..]);
                }
            }
        };
        var errors = new List<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.Add(e.Data);
                }
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        // Errors are drained as well, since a full pipe would block the probe.
        process.BeginErrorReadLine();
        // The kill delay counts from READY, so the start-up time of the process does not use it
        // up.
        if (!ready.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            lock (errors)
            {
                Assert.Fail("the probe did not start: " + string.Join("\n", errors));
            }
        }

        Thread.Sleep(afterMs);
        process.Kill();
        // Without a timeout this also waits for the redirected output to end, so the lines
        // received before the kill are in the list when it is copied.
        process.WaitForExit();
        lock (frames)
        {
            return [.. frames];
        }
    }
}
