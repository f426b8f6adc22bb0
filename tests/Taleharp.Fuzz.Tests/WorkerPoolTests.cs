/*
 * Tests the pool that runs inputs in separate worker processes. The first test puts a shell script
 * in the worker's place, which crashes, hangs or answers nonsense when the request line holds a
 * certain word, and follows how the pool reports and replaces it. The second starts the real
 * worker on a playable and a broken WAV file. Both pools hold one worker, so process ids and the
 * start count tell when a process was reused.
 */
using System.Diagnostics;
using Taleharp.Fuzz.Formats;
using Taleharp.Fuzz.Running;

namespace Taleharp.Fuzz.Tests;

public sealed class WorkerPoolTests : IDisposable
{
    // A worker that speaks the protocol and dies or hangs on request, so the pool's side is tested alone.
    private const string ScriptWorker = """
        echo READY
        while IFS= read -r line; do
            id=$(printf '%s' "$line" | sed -E 's/.*"id":([0-9]+).*/\1/')
            case "$line" in
                *die*) echo "dying on $id" >&2; exit 7 ;;
                *hang*) sleep 30 ;;
                *garble*) echo "not json" ;;
                *) echo "{\"id\":$id,\"kind\":\"ok\",\"detail\":\"pid $$\"}" ;;
            esac
        done
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("taleharp-fuzz-test-").FullName;

    [Fact]
    public async Task A_worker_that_dies_or_hangs_is_reported_and_replaced_and_the_next_input_runs()
    {
        var script = Path.Combine(_folder, "worker.sh");
        await File.WriteAllTextAsync(script, ScriptWorker);
        // The hanging script sleeps for 30 s, far beyond the 800 ms limit, so the pool has to give
        // up on it.
        await using var pool = new WorkerPool(() => new ProcessStartInfo("/bin/sh", [script]), size: 1, TimeSpan.FromMilliseconds(800));
        string[] inputs = ["a", "die", "b", "hang", "c", "garble", "die", "d"];
        var results = new List<WorkResult>();
        var id = 0;
        foreach (var input in inputs)
        {
            // Each request is awaited before the next, so which worker gets which input is fixed.
            results.Add(await pool.RunAsync(new WorkRequest(++id, input, null, false)));
        }

        Assert.Equal(
            [OutcomeKind.Ok, OutcomeKind.Crash, OutcomeKind.Ok, OutcomeKind.Hang, OutcomeKind.Ok, OutcomeKind.Crash, OutcomeKind.Crash, OutcomeKind.Ok],
            results.Select(r => r.Kind));
        Assert.Equal(Enumerable.Range(1, inputs.Length).Select(i => (long)i), results.Select(r => r.Id));
        // The detail joins the exit code with what the worker wrote to its error stream, and the
        // id there shows that the text belongs to this request.
        Assert.Contains("code 7", results[1].Detail);
        Assert.Contains("dying on 2", results[1].Detail);
        Assert.Contains("garbled", results[5].Detail);
        // The workers serve a and die, b and hang, c and garble, the second die, and d, which
        // makes five. A garbled reply thus costs the worker too.
        Assert.Equal(5, pool.Starts);

        // Each death or hang started a new process; the ones in between shared one.
        var pids = results.Where(r => r.Kind == OutcomeKind.Ok).Select(r => r.Detail).ToList();
        // There are four ids and not five, because the worker that got the second die never gave
        // an ok reply.
        Assert.Equal(4, pids.Distinct().Count());
        // The fourth worker answered d and is still in the pool, so it is left out.
        foreach (var pid in pids.Take(3).Select(p => int.Parse(p["pid ".Length..])))
        {
            Assert.True(Exited(pid), $"worker {pid} is still running");
        }

        // Asking for a fresh worker replaces a healthy one too, hence the new id and a sixth
        // start.
        var fresh = await pool.RunAsync(new WorkRequest(++id, "e", null, false), fresh: true);
        Assert.Equal(OutcomeKind.Ok, fresh.Kind);
        Assert.NotEqual(pids[^1], fresh.Detail);
        Assert.Equal(6, pool.Starts);
    }

    [Fact]
    public async Task The_real_worker_plays_a_valid_file_and_refuses_a_broken_one_naming_it()
    {
        var tool = typeof(WorkerMain).Assembly.Location;
        var good = Path.Combine(_folder, "good.wav");
        var broken = Path.Combine(_folder, "broken.wav");
        await File.WriteAllBytesAsync(good, WavFile.Make(WavFile.Pcm, 2, 44100, 16, 0.3, extensible: false, listChunk: false));
        // The RIFF header is sound, but its one chunk is an empty "junk", so there is neither a
        // format nor data to play.
        await File.WriteAllBytesAsync(broken, [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8, .. "junk"u8, 0, 0, 0, 0]);
        await using var pool = new WorkerPool(() => new ProcessStartInfo("dotnet", [tool, "worker"]), size: 1, TimeSpan.FromSeconds(10));

        var played = await pool.RunAsync(new WorkRequest(1, good, 0.25, Loop: true));
        var refused = await pool.RunAsync(new WorkRequest(2, broken, null, Loop: false));

        Assert.Equal(OutcomeKind.Ok, played.Kind);
        Assert.InRange(played.Peak, 0.5f, 1f);
        Assert.True(played.Finite);
        // The clip itself has 0.3 × 44,100 = 13,230 frames, so this is not simply the file's own
        // frame count.
        Assert.Equal(14_400, played.Frames);
        Assert.Equal(OutcomeKind.Refused, refused.Kind);
        Assert.Contains("<file>", refused.Detail);
        // A refusal is an ordinary answer, so the same process serves both requests.
        Assert.Equal(1, pool.Starts);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static bool Exited(int pid)
    {
        try
        {
            // GetProcessById throws ArgumentException when no such process runs, which here means
            // it has gone. One still ending gets 2 s.
            using var process = Process.GetProcessById(pid);
            return process.WaitForExit(2000);
        }
        catch (ArgumentException)
        {
            return true;
        }
    }
}
