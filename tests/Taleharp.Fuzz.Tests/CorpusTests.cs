/*
 * Tests how the corpus stores failing inputs. The first test makes a file name from play settings
 * and reads the settings back from it; the second adds reproducers to a temporary folder and looks
 * at the files and the README written there.
 */
using Taleharp.Fuzz.Campaign;
using Taleharp.Fuzz.Running;

namespace Taleharp.Fuzz.Tests;

public sealed class CorpusTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case sees files kept by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("taleharp-fuzz-corpus-").FullName;

    [Theory]
    [InlineData(null, false, false)]
    [InlineData(0.0, true, false)]
    [InlineData(0.4567, false, true)]
    [InlineData(1.19, true, true)]
    public void A_file_name_says_how_the_file_is_played(double? seek, bool loop, bool stream)
    {
        var name = Corpus.FileName([1, 2, 3], "mp3", seek, loop, stream);

        var (readSeek, readLoop, readStream) = Corpus.Flags(name);

        Assert.EndsWith(".mp3", name);
        // The name carries the seek to three decimals, so 0.4567 comes back as 0.457, and a
        // missing seek stays null rather than 0.
        Assert.Equal(seek is { } s ? Math.Round(s, 3) : null, readSeek);
        Assert.Equal(loop, readLoop);
        Assert.Equal(stream, readStream);
    }

    [Fact]
    public void A_reproducer_is_kept_once_under_its_kind_and_listed_in_that_folders_readme()
    {
        var corpus = new Corpus(_folder);

        Assert.True(corpus.Add(OutcomeKind.Hang, "ogg", [1, 2, 3], 0.5, false, 5000, "no reply | within 2 s", "seed.ogg; ogg: page 3 granule -1"));
        // The bytes, kind and settings match the first entry, so it is refused although its detail
        // differs, and the first detail stays in the README.
        Assert.False(corpus.Add(OutcomeKind.Hang, "ogg", [1, 2, 3], 0.5, false, 5000, "second copy", "second copy"));
        Assert.True(corpus.Add(OutcomeKind.Crash, "wav", [4, 5], null, true, 10, "worker exited", "seed.wav"));

        var files = corpus.Files().ToList();
        // The hang was added first but the crash is listed first, so the order is not that of
        // adding.
        Assert.Equal([OutcomeKind.Crash, OutcomeKind.Hang], files.Select(f => f.Expected));
        var readme = File.ReadAllText(Path.Combine(_folder, "hang", "README.md"));
        Assert.Contains(Corpus.FileName([1, 2, 3], "ogg", 0.5, false), readme);
        Assert.Contains("5000 → 3", readme);
        // A bare pipe would end a Markdown table cell, so it must be written with a backslash.
        Assert.Contains("no reply \\| within 2 s", readme);
        Assert.DoesNotContain("second copy", readme);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
