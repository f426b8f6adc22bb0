/*
 * Checks that SharedClipOutput reuses an open clip, by counting how often it asks the output
 * beneath it to open a file. The constructor puts the counter around the inner FileOpener before
 * any test wraps that output.
 */
using Taleharp.Desktop.Audio;
using Taleharp.Testing;

namespace Taleharp.Desktop.Tests.Audio;

/// <summary>One decode per file region while it is held; a changed file or another region is opened afresh.</summary>
public sealed class SharedClipOutputTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("taleharp-shared-").FullName;
    private readonly ManualAudioOutput _inner = new();
    private int _opened;

    public SharedClipOutputTests()
    {
        // Taken out first: a lambda that read the property would call itself without end.
        var open = _inner.FileOpener;
        _inner.FileOpener = (path, offset, length) =>
        {
            _opened++;
            return open(path, offset, length);
        };
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_same_region_of_one_file_is_decoded_once_and_any_other_region_or_version_again()
    {
        var file = Path.Combine(_root, "Theme.ogg");
        File.WriteAllBytes(file, new byte[100]);
        var shared = new SharedClipOutput(_inner);

        var whole = shared.OpenClip(file);
        // Another spelling of the path and the full length written out still mean the same region.
        Assert.Same(whole, shared.OpenClip(Path.Combine(_root, ".", "Theme.ogg"), 0, 100));
        Assert.Equal(1, _opened);

        Assert.NotSame(whole, shared.OpenClip(file, 10, 50));
        Assert.Equal(2, _opened);

        File.WriteAllBytes(file, new byte[120]);
        // Moves the time stamp clearly on, however coarse the file system's clock; the size
        // changes too.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        Assert.NotSame(whole, shared.OpenClip(file));
        Assert.Equal(3, _opened);
    }

    [Fact]
    public void A_missing_file_fails_as_the_inner_output_fails()
    {
        var shared = new SharedClipOutput(_inner);
        Assert.Throws<FileNotFoundException>(() => shared.OpenClip(Path.Combine(_root, "none.ogg")));
    }
}
