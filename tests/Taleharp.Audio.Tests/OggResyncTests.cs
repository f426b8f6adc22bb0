/*
 * Checks how Vorbis files with one damaged spot, and chained ones, are read, both by VorbisDecoder
 * alone and through MixerAudioOutput. Damaged derives each broken file from the same fixture,
 * working at its middle page, and returns its path with the intact length. DecodeAll then reads
 * the broken file front to back, and that result is the reference for reads after a seek. The
 * mixer tests look at the clip, the decode log and the refusal message instead of samples.
 */
using Taleharp.Audio.Decoding;

namespace Taleharp.Audio.Tests;

/// <summary>
/// A long Ogg damaged in one place: the pages after the damage still play, the clip is still
/// streamed and seeks from its page index, and the damage is said once, with its time.
/// </summary>
public sealed class OggResyncTests : IDisposable
{
    // 6 s at 22.05 kHz in some 60 pages.
    private const string Source = "chirp22-stereo-6s-pages.ogg";

    private readonly TestFiles _files = new();

    public void Dispose() => _files.Dispose();

    public static TheoryData<string> Damages() => ["200 bytes overwritten, checksum left wrong", "a page dropped", "garbage between two pages", "a false page start in the garbage"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_pages_after_one_bad_page_play_on_and_seek_exactly(string damage)
    {
        var (path, intact) = Damaged(damage);
        // The reference comes from the damaged file itself, so a seek must land on the same
        // samples as a straight read, gap included.
        var expected = DecodeAll(path);
        using var decoder = new VorbisDecoder(File.OpenRead(path));

        Assert.False(decoder.LengthWasCounted);
        Assert.True(decoder.SeeksQuickly);
        // At 22.05 kHz, 6 s is about 132,300 frames, or some 2,200 in each of 60 pages, so 5000
        // allows a loss of roughly two pages.
        Assert.InRange(decoder.LengthFrames, intact - 5000, intact);
        Assert.InRange(decoder.DamagedAt!.Value.TotalSeconds, 2.5, 3.5);
        // The targets jump forwards and back across the damage, which lies near frame 66,000. The
        // largest, 125,000, still leaves 1000 frames before the shortest length accepted above.
        foreach (var target in new long[] { 100_000, 1_000, 70_000, 125_000, 40_000 })
        {
            decoder.Seek(target);
            var block = new float[2000];
            Assert.Equal(1000, decoder.Read(block));
            Assert.Equal(expected.AsSpan((int)(target * 2), 2000).ToArray(), block);
        }
    }

    [Fact]
    public void A_long_file_damaged_in_the_middle_is_streamed_and_the_damage_said_once_with_its_time()
    {
        var (path, _) = Damaged("200 bytes overwritten, checksum left wrong");
        var log = new List<string>();
        // The clip must be longer than this limit to be streamed; its roughly 132,000 frames are
        // well over it.
        using var mixer = new MixerAudioOutput(decodeInBackground: false) { StreamAboveFrames = 48_000, DecodeLog = log.Add };

        var clip = mixer.OpenClip(path);

        Assert.IsType<StreamingClip>(clip);
        Assert.InRange(clip.DamagedAt!.Value.TotalSeconds, 2.5, 3.5);
        // The format cuts to whole seconds, so damage at 2.9 s is looked for as 0:00:02. The
        // backslashes keep the colons literal, as a TimeSpan format requires.
        var said = $"damaged.ogg: damaged at {clip.DamagedAt.Value:h\\:mm\\:ss}: bytes ";
        Assert.Single(log, l => l.Contains(said, StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("plays up to byte", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second row joins a file to itself, so both streams carry the same serial number and only
    /// the new beginning tells them apart.
    /// </summary>
    [Theory]
    [InlineData("tone44-stereo-1s.ogg", "tone22-mono-halfs.ogg")]
    [InlineData("chirp22-stereo-6s-pages.ogg", "chirp22-stereo-6s-pages.ogg")]
    public void A_chained_ogg_is_refused_saying_so_rather_than_cut_to_its_first_stream(string first, string second)
    {
        var path = _files.Write("chained.ogg", [.. File.ReadAllBytes(TestFiles.Fixture(first)), .. File.ReadAllBytes(TestFiles.Fixture(second))]);
        using var mixer = new MixerAudioOutput(decodeInBackground: false);

        var error = Assert.Throws<InvalidDataException>(() => mixer.OpenClip(path));

        Assert.StartsWith("chained.ogg: a second Ogg stream begins at byte ", error.Message);
        Assert.Contains("chained Ogg", SoundRefusal.AdviceOf(error));
    }

    [Fact]
    public void A_whole_file_says_no_damage()
    {
        using var mixer = new MixerAudioOutput(decodeInBackground: false);

        Assert.Null(mixer.OpenClip(TestFiles.Fixture(Source)).DamagedAt);
    }

    private (string Path, long IntactFrames) Damaged(string damage)
    {
        var bytes = File.ReadAllBytes(TestFiles.Fixture(Source));
        using var intact = new VorbisDecoder(File.OpenRead(TestFiles.Fixture(Source)));
        var pages = OggEdit.Pages(bytes);
        // With 60 pages this takes index 30, about 3 s in, which is why the tests expect a damage
        // time between 2.5 and 3.5 s.
        var (offset, size) = pages[pages.Count / 2];
        var garbage = new byte[3000];
        // The fixed seed gives the same garbage on every run, so a failure can be repeated.
        new Random(5).NextBytes(garbage);
        // Overwriting starts 100 bytes in, past the 27-byte fixed header, so the page is still
        // found but fails its checksum. Dropping a page leaves the others valid, with only a jump
        // in sequence numbers. The last case plants a capture pattern, version and flags whose
        // remaining header fields are random.
        byte[] damaged = damage switch
        {
            "200 bytes overwritten, checksum left wrong" => Overwrite(bytes, offset + 100, 200),
            "a page dropped" => [.. bytes[..offset], .. bytes[(offset + size)..]],
            "garbage between two pages" => [.. bytes[..offset], .. garbage, .. bytes[offset..]],
            _ => [.. bytes[..offset], .. garbage[..1000], .. "OggS"u8, 0, 0, .. garbage[1000..], .. bytes[offset..]],
        };

        return (_files.Write("damaged.ogg", damaged), intact.LengthFrames);
    }

    /// <summary>
    /// Changes the caller's array in place and returns that same array.
    /// </summary>
    private static byte[] Overwrite(byte[] bytes, int at, int count)
    {
        bytes.AsSpan(at, count).Fill(0xA5);
        return bytes;
    }

    private static float[] DecodeAll(string path)
    {
        using var decoder = new VorbisDecoder(File.OpenRead(path));
        var samples = new float[decoder.LengthFrames * 2];
        for (var done = 0; done < decoder.LengthFrames;)
        {
            var n = decoder.Read(samples.AsSpan(done * 2));
            // A read of 0 before the declared length fails here; without this check the loop would
            // never end.
            Assert.True(n > 0, $"the decode ends at frame {done} of {decoder.LengthFrames}");
            done += n;
        }

        return samples;
    }
}
