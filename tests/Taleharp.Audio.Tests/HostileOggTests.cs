/*
 * Checks what becomes of Ogg Vorbis files whose headers, page positions or ends have been altered,
 * and that undamaged ones decode as the NVorbis library alone decodes them. Most damage tests load
 * a fixture's bytes, edit them in memory, repair the page checksums through OggEdit so that the
 * edit itself is what gets met, then write the result and open it with a mixer. Others go below
 * the mixer: OggVorbisLayout.Read walks the pages and gives lengths, patches and the valid end,
 * and CheckedOggStream is the view of the file built from that layout. The small helpers at the
 * end find the header packets and pages that the edits aim at.
 */
using System.Buffers.Binary;
using NVorbis;
using Taleharp.Audio.Decoding;

namespace Taleharp.Audio.Tests;

/// <summary>
/// Ogg Vorbis files made to hurt: header fields that would make the decoder library allocate
/// without bound, granule positions that would hang its end trimming or stretch the clip, and a
/// library that reads on and on. Each is refused naming the file, or plays the sound it holds.
/// </summary>
public sealed class HostileOggTests : IDisposable
{
    private const string Source = "tone44-stereo-1s.ogg";

    /// <summary>
    /// Maps a damage's name to the edit that makes it and to words the refusal must contain.
    /// Offsets count from the start of a header packet, whose first seven bytes are its type and
    /// the word "vorbis". So in the identification header the version is at 7, the channels at 11,
    /// the rate at 12, the block sizes at 28 and the framing bit at 29. The block size byte holds
    /// two exponents, the short one in its low half: 0x9B gives 2^11 = 2048 for the short block and
    /// 2^9 = 512 for the long.
    /// </summary>
    private static readonly Dictionary<string, (Action<byte[]> Damage, string Says)> s_headers = new()
    {
        ["vendor length past the packet"] = (b => SetUInt32(b, Comment(b) + 7, 1986947350), "vendor length 1986947350"),
        ["comment count past the packet"] = (b => SetUInt32(b, Comment(b) + 11 + Vendor(b), 16777215), "comment count 16777215"),
        ["identification: rate 0"] = (b => SetUInt32(b, Id(b) + 12, 0), "2 channels at 0 Hz"),
        ["identification: no channels"] = (b => b[Id(b) + 11] = 0, "0 channels"),
        ["identification: 255 channels"] = (b => b[Id(b) + 11] = 255, "255 channels; at most 8"),
        ["identification: 9 channels"] = (b => b[Id(b) + 11] = 9, "9 channels; at most 8"),
        ["identification: short block longer than long"] = (b => b[Id(b) + 28] = 0x9B, "block sizes 2048 and 512"),
        ["identification: version 1"] = (b => SetUInt32(b, Id(b) + 7, 1), "version 1"),
        ["identification: no framing bit"] = (b => b[Id(b) + 29] = 0, "identification header has no framing bit"),
        ["codebook entries 16777215"] = (b => b.AsSpan(Setup(b) + 13, 3).Fill(0xFF), "16777215 entries"),
        ["codebook of 0 dimensions"] = (b => b.AsSpan(Setup(b) + 11, 2).Clear(), "of 0 dimensions"),
        ["codebook sync broken"] = (b => b[Setup(b) + 8] ^= 0x01, "sync pattern"),
        ["setup header type byte"] = (b => b[Setup(b)] = 7, "not a Vorbis setup header"),
        ["first page does not begin a stream"] = (b => b[5] = 0, "does not begin a stream"),
        ["header page checksum wrong"] = (b => b[Pages(b)[1].Offset + 40] ^= 0x10, "wrong checksum"),
    };

    private readonly TestFiles _files = new();
    /// <summary>
    /// With background decoding off, a clip is decoded on the test's own thread, so the tests can
    /// look at its samples and errors as soon as OpenClip returns.
    /// </summary>
    private readonly MixerAudioOutput _mixer = new(decodeInBackground: false);

    public void Dispose()
    {
        _mixer.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// The keys alone serve as test data, because the edits are delegates; the test looks its edit
    /// up again by name.
    /// </summary>
    public static TheoryData<string> HeaderDamages() => [.. s_headers.Keys];

    [Theory]
    [MemberData(nameof(HeaderDamages))]
    public void A_damaged_header_is_refused_naming_the_file_and_the_field(string damage)
    {
        var bytes = File.ReadAllBytes(TestFiles.Fixture(Source));
        var (edit, says) = s_headers[damage];
        edit(bytes);
        // The checksum case must keep its bad checksum, since a repair would hide the damage; in
        // the other cases the stale checksum has to go, or it could be refused in place of the
        // field under test.
        if (damage != "header page checksum wrong")
        {
            OggEdit.FixChecksums(bytes);
        }

        var path = _files.Write("hostile.ogg", bytes);

        var error = Assert.Throws<InvalidDataException>(() => _mixer.OpenClip(path));

        Assert.StartsWith("hostile.ogg: ", error.Message);
        Assert.Contains(says, error.Message);
    }

    [Theory]
    [InlineData("tone44-stereo-1s.ogg")]
    [InlineData("tone22-mono-halfs.ogg")]
    [InlineData("chirp44-mono-3s.ogg")]
    public void The_counted_length_of_a_sound_file_is_the_one_its_last_page_declares(string fixture)
    {
        // The layout and the library each get a stream of their own, as reading moves a stream's
        // position.
        using var file = File.OpenRead(TestFiles.Fixture(fixture));
        using var reader = new VorbisReader(File.OpenRead(TestFiles.Fixture(fixture)), closeOnDispose: true);

        var layout = OggVorbisLayout.Read(file);

        Assert.Equal(reader.TotalSamples, layout.Frames);
        Assert.True(layout.Ended);
        Assert.Null(layout.StoppedBecause);

        // Only the last page is rewritten: its end-of-stream mark is left to the clip's length.
        Assert.Equal(Pages(File.ReadAllBytes(TestFiles.Fixture(fixture)))[^1].Offset, Assert.Single(layout.Patches).Offset);
    }

    public static TheoryData<string> SoundFiles()
    {
        var data = new TheoryData<string>();
        foreach (var name in new[] { "tone44-stereo-1s.ogg", "tone22-mono-halfs.ogg", "chirp44-mono-3s.ogg" })
        {
            data.Add(TestFiles.Fixture(name));
        }

        // Climbs from the test's output folder to the one holding the solution and adds the fuzz
        // seeds found there. Where no such folder lies above, the three fixtures are still tested.
        // The names are sorted because the file system promises no order.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Taleharp.sln")))
            {
                foreach (var seed in Directory.EnumerateFiles(Path.Combine(dir.FullName, "fuzz", "seeds"), "*.ogg").Order(StringComparer.Ordinal))
                {
                    data.Add(seed);
                }

                break;
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SoundFiles))]
    public void A_sound_file_plays_the_very_samples_the_library_decodes_from_it_unchecked(string path)
    {
        using var reader = new VorbisReader(File.OpenRead(path), closeOnDispose: true);
        var channels = reader.Channels;
        var raw = new float[reader.TotalSamples * channels];
        var read = 0;
        // Read may give fewer samples than asked for, so it is called until the buffer is full or
        // nothing more comes; the count is in single floats, not frames, and is checked against
        // the buffer's length below.
        for (int n; read < raw.Length && (n = reader.ReadSamples(raw.AsSpan(read))) > 0;)
        {
            read += n;
        }

        // The mixer runs at the file's own rate, so no rate conversion comes between the two
        // decodes and the samples can be compared for exact equality.
        using var mixer = new MixerAudioOutput(reader.SampleRate, decodeInBackground: false);
        var clip = (DecodedClip)mixer.OpenClip(path);
        var samples = DecodingTests.Samples(clip);

        Assert.Equal(reader.TotalSamples, clip.LengthFrames);
        Assert.Equal(raw.Length, read);
        for (var i = 0; i < clip.LengthFrames; i++)
        {
            var left = raw[i * channels];
            // A clip is stereo whatever the file holds, so a mono sample is expected on both
            // sides; the clip's samples are also held within -1 to 1, which the library's raw
            // output need not be.
            var right = raw[(i * channels) + (channels == 1 ? 0 : 1)];
            Assert.True(Math.Clamp(left, -1f, 1f) == samples[i * 2] && Math.Clamp(right, -1f, 1f) == samples[(i * 2) + 1], $"frame {i} differs");
        }
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(0L)]
    [InlineData(-2L)]
    [InlineData(5_000_000_000L)]
    public void An_absurd_granule_on_a_middle_page_changes_nothing(long granule)
    {
        var original = File.ReadAllBytes(TestFiles.Fixture("chirp44-mono-3s.ogg"));
        // The edits change the array in place, so the undamaged file needs a copy of its own to be
        // compared with.
        var bytes = (byte[])original.Clone();
        OggEdit.SetGranule(bytes, Pages(bytes).Count / 2, granule);
        OggEdit.FixChecksums(bytes);

        var expected = DecodingTests.Samples((DecodedClip)_mixer.OpenClip(_files.Write("plain.ogg", original)));
        var clip = (DecodedClip)_mixer.OpenClip(_files.Write("hostile.ogg", bytes));

        Assert.Equal(expected, DecodingTests.Samples(clip));
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(0L)]
    [InlineData(1L << 40)]
    public void An_absurd_last_granule_leaves_the_counted_length(long granule)
    {
        var bytes = File.ReadAllBytes(TestFiles.Fixture(Source));
        OggEdit.SetGranule(bytes, Pages(bytes).Count - 1, granule);
        OggEdit.FixChecksums(bytes);

        // One second of sound gives 48000 frames at the mixer's rate; the range leaves room for up
        // to 2048 more from the untrimmed last block.
        var clip = (DecodedClip)_mixer.OpenClip(_files.Write("hostile.ogg", bytes));

        // The true length is 44100 frames; without the last page's mark the whole last block plays.
        Assert.InRange(clip.LengthFrames, 48_000, 48_000 + 2048);
        Assert.Null(clip.DecodeError);
    }

    [Fact]
    public void A_cut_file_at_a_low_rate_is_as_long_as_what_it_holds()
    {
        // 8 kHz and a last granule of 2^63 - 1, then cut: the length once came from the bytes
        // (1100 frames a byte), which at 48 kHz made minutes of silence from seconds of sound.
        var bytes = File.ReadAllBytes(TestFiles.Fixture("chirp44-mono-3s.ogg"));
        SetUInt32(bytes, Id(bytes) + 12, 8000);
        OggEdit.SetGranule(bytes, Pages(bytes).Count - 1, long.MaxValue);
        OggEdit.FixChecksums(bytes);

        // The cut falls 50 bytes into the last page, so that page is incomplete and its huge
        // granule must not count towards the length.
        var clip = (DecodedClip)_mixer.OpenClip(_files.Write("slow.ogg", bytes[..(Pages(bytes)[^1].Offset + 50)]));

        // What the pages before the cut hold: 128576 frames at 8 kHz.
        Assert.Equal(128_576L * 6, clip.LengthFrames);
    }

    [Fact]
    public void Garbage_after_the_last_good_page_is_not_shown_to_the_decoder()
    {
        var original = File.ReadAllBytes(TestFiles.Fixture("chirp44-mono-3s.ogg"));
        var cut = Pages(original)[^1].Offset;
        // The first ten bytes after the cut stay zero, so whatever the random bytes hold, no page
        // can begin right at the cut.
        byte[] bytes = [.. original[..cut], .. new byte[5000]];
        new Random(3).NextBytes(bytes.AsSpan(cut + 10));

        var log = new List<string>();
        using var mixer = new MixerAudioOutput(decodeInBackground: false) { DecodeLog = log.Add };
        var clip = (DecodedClip)mixer.OpenClip(_files.Write("garbage.ogg", bytes));

        using var layoutFile = new MemoryStream(bytes);
        var layout = OggVorbisLayout.Read(layoutFile);
        Assert.Equal(cut, layout.ValidEnd);
        Assert.False(layout.Ended);
        Assert.True(clip.LengthFrames > 0);
        Assert.Contains(log, l => l.Contains("garbage.ogg", StringComparison.Ordinal) && l.Contains($"plays up to byte {cut}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_decoder_that_reads_on_and_on_is_stopped_and_a_fresh_decode_may_read_again()
    {
        using var file = File.OpenRead(TestFiles.Fixture(Source));
        var layout = OggVorbisLayout.Read(file);
        using var view = new CheckedOggStream(File.OpenRead(TestFiles.Fixture(Source)), layout);
        var buffer = new byte[4096];

        void ReadThrough(int times)
        {
            for (var i = 0; i < times; i++)
            {
                view.Position = 0;
                while (view.Read(buffer) > 0)
                {
                }
            }
        }

        // A small file's budget is mostly its fixed megabyte of slack.
        var times = (int)((16 * view.Length) + (1 << 20)) / (int)view.Length;
        ReadThrough(times - 1);
        view.ResetBudget();
        ReadThrough(times - 1);
        var error = Assert.Throws<InvalidDataException>(() => ReadThrough(2));
        Assert.Contains("without getting through it", error.Message);
    }

    [Fact]
    public void A_view_that_starts_at_a_later_page_seeks_from_its_own_end()
    {
        const string file = "chirp22-stereo-6s-pages.ogg";
        using var stream = File.OpenRead(TestFiles.Fixture(file));
        var layout = OggVorbisLayout.Read(stream);
        using var view = new CheckedOggStream(File.OpenRead(TestFiles.Fixture(file)), layout);
        view.StartAt(layout.SeekPoints[layout.SeekPoints.Count / 2]);
        Assert.True(view.Length < layout.ValidEnd);

        // Both results are counted from the view's own start and length, which is shorter than the
        // file's valid part; an end taken from the file would lie past what the view can show.
        Assert.Equal(view.Length, view.Seek(0, SeekOrigin.End));
        Assert.Equal(view.Length - 100, view.Seek(-100, SeekOrigin.End));
    }

    [Fact]
    public void The_view_shows_the_rewritten_headers_and_ends_after_the_last_page()
    {
        var bytes = File.ReadAllBytes(TestFiles.Fixture("chirp44-mono-3s.ogg"));
        OggEdit.SetGranule(bytes, 2, long.MaxValue);
        OggEdit.FixChecksums(bytes);
        byte[] withTail = [.. bytes, .. "trailing junk"u8];
        using var layoutStream = new MemoryStream(withTail);
        var layout = OggVorbisLayout.Read(layoutStream);
        using var view = new CheckedOggStream(new MemoryStream(withTail), layout);

        var shown = new byte[withTail.Length];
        var read = 0;
        for (int n; (n = view.Read(shown.AsSpan(read, Math.Min(7, shown.Length - read)))) > 0;)
        {
            // Seven bytes at a time, so patches are met split across reads.
            read += n;
        }

        Assert.Equal(bytes.Length, read);
        var pages = Pages(shown[..read]);
        // The granule, eight bytes at offset 6 of a page, must show the counted position instead
        // of the huge one written above. Bit 0x04 of the flags at offset 5 marks the end of the
        // stream and must be gone from the pages shown. As both changes alter a page, recomputing
        // the checksums must leave the bytes as they are.
        Assert.Equal(128_576, BinaryPrimitives.ReadInt64LittleEndian(shown.AsSpan(pages[2].Offset + 6)));
        Assert.All(pages, p => Assert.Equal(0, shown[p.Offset + 5] & 0x04));
        Assert.Equal(OggEdit.FixChecksums(shown[..read].ToArray()), shown[..read]);
    }

    private static List<(int Offset, int Bytes)> Pages(byte[] file) => OggEdit.Pages(file);

    private static int Id(byte[] file) => OggEdit.PacketStart(file, 0);

    private static int Comment(byte[] file) => OggEdit.PacketStart(file, 1);

    private static int Setup(byte[] file) => OggEdit.PacketStart(file, 2);

    /// <summary>
    /// Reads the vendor length from the file as it stands, so it must be called before an edit
    /// overwrites that field.
    /// </summary>
    private static int Vendor(byte[] file) => (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(Comment(file) + 7));

    private static void SetUInt32(byte[] file, int at, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), value);
}
