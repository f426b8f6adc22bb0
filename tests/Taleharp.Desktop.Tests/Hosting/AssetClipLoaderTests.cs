/*
 * Checks AssetClipLoader against a temporary folder of empty sound files, with a headless audio
 * output whose FileOpener makes a clip instead of decoding one. The constructor fills the folder
 * and counts opens in _opened; the tests choose a budget or another opener, call Load, and read
 * back KeptCount, KeptBytes, the log lines and the names raised by Unplayable. Comparing _opened
 * with the loads made shows whether a clip was kept or opened again. Where HoldOpens is set the
 * order is Load, FinishOpens, Pump.
 */
using Taleharp.Audio;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Desktop.Tests.Hosting;

/// <summary>The sound library as clips: which file a clip path names, and which decoded clips are kept.</summary>
public sealed class AssetClipLoaderTests : IDisposable
{
    // A one-second clip decodes to 48000 stereo float frames.
    private const long OneSecond = 48_000L * 2 * sizeof(float);

    private readonly string _root = Directory.CreateTempSubdirectory("taleharp-clips-").FullName;
    private readonly HeadlessAudioOutput _audio = new();
    private readonly PlatformLog _log = new();
    private readonly MemoryLogSink _lines = new();
    private int _opened;

    public AssetClipLoaderTests()
    {
        _log.AddSink(_lines);
        foreach (var file in new[] { "Atmosphere/A.ogg", "Atmosphere/B.ogg", "Atmosphere/C.ogg", "SFX/Door.mp3", "Music/Theme.ogg" })
        {
            var path = Path.Combine(_root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, []);
        }

        // The files are empty: what is measured is which are opened and kept, not what they hold.
        _audio.FileOpener = (path, _, _) =>
        {
            _opened++;
            return File.Exists(path) ? ManualClip.OfSeconds(Path.GetFileName(path), 1.0) : throw new FileNotFoundException($"No such file: {path}", path);
        };
    }

    public void Dispose()
    {
        _audio.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("Audio/Atmosphere/A", "Atmosphere/A.ogg")]
    [InlineData("Atmosphere/A", "Atmosphere/A.ogg")]
    [InlineData("Audio/SFX/Door", "SFX/Door.mp3")]
    [InlineData("Audio/Music/Theme", "Music/Theme.ogg")]
    [InlineData("SFX/Door", null)]
    [InlineData("Music/Theme", null)]
    [InlineData("Audio/Atmosphere/../../etc/passwd", null)]
    [InlineData("Audio/Atmosphere/..", null)]
    [InlineData("Audio/Atmosphere/", null)]
    [InlineData("Audio/Weather/Rain", null)]
    public void A_clip_path_names_one_file_of_the_library_or_none(string clipPath, string? file)
    {
        // SFX/Door gives null although SFX/Door.mp3 is there: of the short forms tried, the
        // Atmosphere one alone works without the Audio/ prefix. The paths with .. give null rather
        // than a path that climbs out of _root.
        var loader = new AssetClipLoader(_root, _audio, _log);
        Assert.Equal(file is null ? null : Path.Combine(_root, file), loader.FileFor(clipPath));
    }

    [Fact]
    public void The_clips_used_last_are_kept_within_the_budget_and_the_oldest_is_opened_again()
    {
        foreach (var name in new[] { "D", "E" })
        {
            File.WriteAllBytes(Path.Combine(_root, "Atmosphere", name + ".ogg"), []);
        }

        // The budget is 4.5 clips: 4.5 × 384,000 = 1,728,000 bytes. Four clips take 1,536,000 and
        // fit, a fifth makes 1,920,000 and does not. A quarter of the budget is 432,000, more than
        // one clip, so the rule against long clips does not step in here.
        var loader = new AssetClipLoader(_root, _audio, _log, keepBytes: (OneSecond * 9) / 2);
        var clips = new[] { "A", "B", "C", "D" }.ToDictionary(n => n, n => loader.Load("Audio/Atmosphere/" + n)!);
        // This load counts as a use and puts A behind D in the order of letting go. Without it A,
        // not B, would be the oldest when E comes.
        Assert.Same(clips["A"], loader.Load("Audio/Atmosphere/A"));

        // A fifth clip goes over the budget: B, used least lately, is let go; A stays.
        loader.Load("Audio/Atmosphere/E");
        Assert.Equal(4, loader.KeptCount);
        Assert.Equal(4 * OneSecond, loader.KeptBytes);
        Assert.Same(clips["A"], loader.Load("Audio/Atmosphere/A"));
        Assert.Same(clips["C"], loader.Load("Audio/Atmosphere/C"));
        Assert.Equal(5, _opened);

        Assert.NotSame(clips["B"], loader.Load("Audio/Atmosphere/B"));
        Assert.Equal(6, _opened);
    }

    [Fact]
    public void A_clip_longer_than_a_quarter_of_the_budget_is_served_but_not_kept()
    {
        // A quarter of this budget is 288,000 bytes and the clip takes 384,000, so both loads open
        // the file and hand out a new clip, though the whole budget could hold three.
        var loader = new AssetClipLoader(_root, _audio, _log, keepBytes: OneSecond * 3);
        var first = loader.Load("Audio/Atmosphere/A");
        Assert.NotNull(first);
        Assert.NotSame(first, loader.Load("Audio/Atmosphere/A"));
        Assert.Equal(0, loader.KeptCount);
        Assert.Equal(2, _opened);
    }

    [Fact]
    public void A_long_clip_that_holds_only_its_first_block_counts_that_and_is_kept()
    {
        // An hour long, streamed: what it keeps is a quarter of a second.
        _audio.FileOpener = (path, _, _) =>
        {
            _opened++;
            // Decoded whole, an hour would take 3600 × 384,000 = 1,382,400,000 bytes. The clip
            // reports 96,000 held, under the 288,000 that a quarter of the budget allows, so it is
            // kept: the loader goes by HeldBytes, not by length.
            return new StreamedClip(Path.GetFileName(path), 3600 * 48_000L, OneSecond / 4);
        };
        var loader = new AssetClipLoader(_root, _audio, _log, keepBytes: OneSecond * 3);
        var first = loader.Load("Audio/Music/Theme");
        Assert.Same(first, loader.Load("Audio/Music/Theme"));
        Assert.Equal(1, _opened);
        Assert.Equal(OneSecond / 4, loader.KeptBytes);
    }

    [Fact]
    public void A_missing_sound_gives_no_clip_and_one_log_line()
    {
        var loader = new AssetClipLoader(_root, _audio, _log);
        Assert.Null(loader.Load("Audio/Atmosphere/Missing"));
        // The miss is remembered: asking again gives null without another line. The count of opens
        // stays at 0, so the file is looked for before the opener is called.
        Assert.Null(loader.Load("Audio/Atmosphere/Missing"));
        var line = Assert.Single(_lines.Lines);
        Assert.Contains("missing sound file", line, StringComparison.Ordinal);
        Assert.Equal(0, _opened);
    }

    [Fact]
    public void A_damaged_sound_gives_no_clip_one_log_line_and_one_word_for_the_screen()
    {
        _audio.FileOpener = (_, _, _) => throw new InvalidDataException("not an Ogg stream");
        var loader = new AssetClipLoader(_root, _audio, _log);
        var told = new List<string>();
        loader.Unplayable += told.Add;

        Assert.Null(loader.Load("Audio/Atmosphere/A"));
        // A file that failed to open is remembered as well, so the second load neither logs nor
        // raises Unplayable again. What is raised is the bare file name, with no folder.
        Assert.Null(loader.Load("Audio/Atmosphere/A"));

        Assert.Contains("cannot be played (not an Ogg stream)", Assert.Single(_lines.Lines), StringComparison.Ordinal);
        Assert.Equal(["A.ogg"], told);
    }

    [Fact]
    public void Running_short_of_memory_is_said_as_that_lets_the_kept_clips_go_and_the_sound_is_tried_again()
    {
        var loader = new AssetClipLoader(_root, _audio, _log);
        Assert.NotNull(loader.Load("Audio/Atmosphere/B"));
        var told = new List<string>();
        loader.Unplayable += told.Add;
        var opener = _audio.FileOpener;
        _audio.FileOpener = (_, _, _) => throw new OutOfMemoryException();

        Assert.Null(loader.Load("Audio/Atmosphere/A"));

        Assert.Contains("not enough memory", Assert.Single(_lines.Lines), StringComparison.Ordinal);
        // A shortage of memory is not put down to the sound: Unplayable stays silent and A is not
        // remembered as unplayable, which is why the load at the end succeeds once the opener is
        // put back.
        Assert.Empty(told);
        Assert.Equal(0, loader.KeptCount);
        _audio.FileOpener = opener;
        Assert.NotNull(loader.Load("Audio/Atmosphere/A"));
    }

    [Fact]
    public void A_clip_is_handed_out_while_it_opens_counted_once_open_and_a_failed_open_is_told_once_at_the_next_pump()
    {
        _audio.HoldOpens = true;
        var opener = _audio.FileOpener;
        // B fails before the first opener is reached, so _opened counts A alone. The lambda must
        // call the local, since calling _audio.FileOpener would call itself without end.
        _audio.FileOpener = (path, offset, length) => path.EndsWith("B.ogg", StringComparison.Ordinal) ? throw new InvalidDataException("not an Ogg stream") : opener(path, offset, length);
        var loader = new AssetClipLoader(_root, _audio, _log);
        var told = new List<string>();
        loader.Unplayable += told.Add;

        var a = Assert.IsType<PendingClip>(loader.Load("Audio/Atmosphere/A"));
        // The second caller gets the same pending clip; two held opens after three loads show that
        // A was not queued twice.
        Assert.Same(a, loader.Load("Audio/Atmosphere/A"));
        var b = Assert.IsType<PendingClip>(loader.Load("Audio/Atmosphere/B"));
        Assert.Equal(2, _audio.HeldOpens);
        loader.Pump();
        Assert.Equal(0, loader.KeptBytes);

        // Opened off the main thread: nothing is said there; the next pump on the main thread says it.
        _audio.FinishOpens();
        Assert.Empty(_lines.Lines);
        loader.Pump();
        // A failure is taken in once: after this second pump, told and the log still hold one
        // entry each.
        loader.Pump();

        Assert.True(a.IsReady);
        Assert.Equal((1, OneSecond), (loader.KeptCount, loader.KeptBytes));
        Assert.Equal(["B.ogg"], told);
        Assert.Contains("cannot be played (not an Ogg stream)", Assert.Single(_lines.Lines), StringComparison.Ordinal);
        Assert.Null(loader.Load("Audio/Atmosphere/B"));
        Assert.Same(a, loader.Load("Audio/Atmosphere/A"));
        Assert.Equal((0, 1), (_audio.HeldOpens, _opened));
        Assert.IsType<InvalidDataException>(b.Error);
    }

    [Fact]
    public void Running_short_of_memory_while_a_clip_opens_lets_the_kept_clips_go_and_the_sound_is_tried_again()
    {
        var loader = new AssetClipLoader(_root, _audio, _log);
        Assert.NotNull(loader.Load("Audio/Atmosphere/B"));
        _audio.HoldOpens = true;
        var opener = _audio.FileOpener;
        _audio.FileOpener = (_, _, _) => throw new OutOfMemoryException();
        var told = new List<string>();
        loader.Unplayable += told.Add;

        Assert.IsType<PendingClip>(loader.Load("Audio/Atmosphere/A"));
        // The opener throws during this call, yet the exception does not come out here; the pump
        // turns it into the log line and lets the kept clips go.
        _audio.FinishOpens();
        loader.Pump();

        Assert.Contains("not enough memory", Assert.Single(_lines.Lines), StringComparison.Ordinal);
        Assert.Empty(told);
        Assert.Equal(0, loader.KeptCount);
        _audio.FileOpener = opener;
        Assert.IsType<PendingClip>(loader.Load("Audio/Atmosphere/A"));
        _audio.FinishOpens();
        loader.Pump();
        Assert.Equal(1, loader.KeptCount);
    }

    /// <summary>
    /// A clip whose length and held bytes are set apart from each other. It writes no samples and
    /// returns 0 frames, which is enough where nothing is mixed.
    /// </summary>
    private sealed class StreamedClip(string name, long frames, long held) : MixerClip(name, frames, 48_000)
    {
        public override long HeldBytes => held;

        public override int CopyFrames(long startFrame, Span<float> stereo) => 0;
    }
}
