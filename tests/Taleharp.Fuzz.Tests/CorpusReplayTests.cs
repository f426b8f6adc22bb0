using Taleharp.Fuzz.Campaign;

namespace Taleharp.Fuzz.Tests;

/// <summary>Every hostile file the fuzzer ever kept, played again through the app's open path in worker processes.</summary>
public sealed class CorpusReplayTests
{
    [Fact]
    public async Task Every_corpus_file_is_now_refused_clearly_or_played_within_its_bounds()
    {
        var log = new StringWriter();

        var code = await Replay.RunAsync(new FuzzOptions { Root = Repository.Root, Jobs = 4 }, log);

        var lines = log.ToString().Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("FAIL", StringComparison.Ordinal));
        Assert.True(lines.Count(l => l.StartsWith("pass", StringComparison.Ordinal)) >= 100, "the corpus holds its reproducers");
        Assert.Equal(0, code);
        Assert.Contains(" corpus files, 0 still failing.", log.ToString());
    }
}
