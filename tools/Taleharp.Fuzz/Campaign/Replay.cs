using Taleharp.Fuzz.Running;

namespace Taleharp.Fuzz.Campaign;

/// <summary>Plays every corpus file again, as it was found to fail; non-zero while any still fails.</summary>
internal static class Replay
{
    public static async Task<int> RunAsync(FuzzOptions options, TextWriter log)
    {
        var files = new Corpus(options.CorpusFolder).Files().ToList();
        var failing = 0;
        await using (var pool = Workers.Pool(options))
        {
            var id = 0L;
            var results = await Task.WhenAll(files.Select(async file =>
            {
                var (seek, loop, stream) = Corpus.Flags(file.Path);
                // Each on a new worker, as each was confirmed when it was found.
                var result = await pool.RunAsync(new WorkRequest(Interlocked.Increment(ref id), file.Path, seek, loop, stream), fresh: true);
                return (file.Expected, file.Path, Result: result);
            }));
            foreach (var (expected, path, result) in results)
            {
                var fails = result.Kind.IsFailure();
                failing += fails ? 1 : 0;
                var relative = Path.GetRelativePath(options.CorpusFolder, path);
                log.WriteLine($"{(fails ? "FAIL" : "pass")}  {relative}: {result.Kind.FolderName()}{(result.Detail.Length > 0 ? " (" + result.Detail + ")" : "")}, {result.Allocated >> 20} MB, {result.Milliseconds:0} ms");
            }
        }

        log.WriteLine($"{files.Count} corpus files, {failing} still failing.");
        return failing == 0 ? 0 : 1;
    }
}
