using Taleharp.Fuzz.Formats;

namespace Taleharp.Fuzz.Running;

/// <summary>
/// The worker process: reads requests from stdin, runs each, writes one result line to stdout.
/// Anything else that writes to the console goes to stderr, so the protocol stays clean.
/// </summary>
internal static class WorkerMain
{
    public static int Run(bool decodeInBackground)
    {
        using var replies = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        Console.SetOut(Console.Error);
        var target = new Target(decodeInBackground);
        WarmUp(target);
        replies.WriteLine(Protocol.Ready);
        while (Console.In.ReadLine() is { } line)
        {
            var request = Protocol.Read<WorkRequest>(line);
            if (request is null)
            {
                Console.Error.WriteLine($"Unreadable request: {line}");
                return 2;
            }

            replies.WriteLine(Protocol.Write(target.Run(request)));
        }

        return 0;
    }

    /// <summary>Decodes a short file of each kind once, so the first real input is not charged the JIT's time.</summary>
    private static void WarmUp(Target target)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"taleharp-fuzz-warm-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "warm.wav");
            File.WriteAllBytes(path, WavFile.Make(WavFile.Pcm, 2, 44100, 16, 0.2, extensible: false, listChunk: false));
            target.Run(new WorkRequest(0, path, 0.5, Loop: true));
            target.Run(new WorkRequest(0, path, 0.5, Loop: true, Stream: true));
            foreach (var seed in WarmSeeds())
            {
                var file = Path.Combine(folder, Path.GetFileName(seed));
                File.Copy(seed, file, overwrite: true);
                target.Run(new WorkRequest(0, file, null, Loop: false));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static IEnumerable<string> WarmSeeds()
    {
        var seeds = Environment.GetEnvironmentVariable("TALEHARP_FUZZ_SEEDS");
        return seeds is not null && Directory.Exists(seeds) ? Directory.EnumerateFiles(seeds) : [];
    }
}
