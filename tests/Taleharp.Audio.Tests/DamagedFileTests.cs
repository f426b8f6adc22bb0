/*
 * Crosses seven sound sources with a table of byte edits, writes each result to disk and opens it
 * through a mixer that decodes on the calling thread. Cases lists the pairs of names, and the
 * theory looks both up again, builds the bytes and accepts either a refusal or a clip that plays
 * to its end. Two facts pin down exact lengths for a WAV with an inflated size and for a cut Ogg
 * file. Randomness is seeded, so a failing case fails the same way again.
 */
using System.Buffers.Binary;

namespace Taleharp.Audio.Tests;

/// <summary>
/// Damaged files of every format: each must give a clear <see cref="InvalidDataException"/> or a
/// clip of the part that decodes, never another exception, a hang or a runaway allocation.
/// </summary>
public sealed class DamagedFileTests : IDisposable
{
    /// <summary>
    /// The first three letters of a key become the extension of the damaged file ("ogg-mono" gives
    /// ".ogg"), so a new key must begin with its format.
    /// </summary>
    private static readonly Dictionary<string, string> s_sources = new()
    {
        ["ogg"] = "tone44-stereo-1s.ogg",
        ["ogg-mono"] = "tone22-mono-halfs.ogg",
        ["ogg-pages"] = "chirp44-mono-3s.ogg",
        ["mp3"] = "tone48-stereo-halfs.mp3",
        ["mp3-untagged"] = "tone44-mono-halfs.mp3",
    };

    /// <summary>
    /// Each entry turns a whole file into its damaged form. The slices need a source of at least 12
    /// bytes. The swap cuts at thirds: nine bytes become 0-2, 6-8, 3-5. The last entry prepends an
    /// ID3v2 tag whose size carries seven bits a byte, so 0x40 in front claims 64 * 2^21 bytes,
    /// about 134 million, far past the end.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[], byte[]>> s_damages = new()
    {
        ["empty"] = _ => [],
        ["4 bytes"] = b => b[..4],
        ["header only"] = b => b[..Math.Min(b.Length, 60)],
        ["cut at 10%"] = b => b[..(b.Length / 10)],
        ["cut at half"] = b => b[..(b.Length / 2)],
        ["cut 1 byte short"] = b => b[..^1],
        ["garbage"] = b => Garbage(b.Length, 1),
        ["magic then garbage"] = b => [.. b[..12], .. Garbage(b.Length - 12, 2)],
        ["zeros after magic"] = b => [.. b[..12], .. new byte[b.Length - 12]],
        ["1 bit flipped"] = b => Flip(b, 1, 0, 3),
        ["10 bits flipped"] = b => Flip(b, 10, 0, 4),
        ["200 bits flipped"] = b => Flip(b, 200, 0, 5),
        ["header bits flipped A"] = b => Flip(b, 8, 200, 6),
        ["header bits flipped B"] = b => Flip(b, 30, 400, 7),
        ["header bits flipped C"] = b => Flip(b, 3, 120, 8),
        ["bytes of the middle swapped"] = b => [.. b[..(b.Length / 3)], .. b[(2 * b.Length / 3)..], .. b[(b.Length / 3)..(2 * b.Length / 3)]],
        ["huge declared size"] = HugeDeclaredSize,
        ["tag size past the end"] = b => [.. "ID3"u8, 4, 0, 0, 0x40, 0, 0, 0x23, .. b],
    };

    private readonly TestFiles _files = new();
    /// <summary>
    /// Decoding must stay on the test's thread: the allocation counter below counts the current
    /// thread alone.
    /// </summary>
    private readonly MixerAudioOutput _mixer = new(decodeInBackground: false);

    public void Dispose() => _files.Dispose();

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // The two WAV sources have no fixture; Source generates them.
        foreach (var source in s_sources.Keys.Append("wav").Append("wav-float"))
        {
            foreach (var damage in s_damages.Keys)
            {
                data.Add(source, damage);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_is_refused_clearly_or_plays_what_decodes(string source, string damage)
    {
        var bytes = s_damages[damage](Source(source));
        var extension = source.StartsWith("wav", StringComparison.Ordinal) ? ".wav" : "." + source[..3];
        var path = _files.Write("damaged" + extension, bytes);
        // Taken after the file is written, so that building the damaged bytes does not count
        // against the limit.
        var allocated = GC.GetAllocatedBytesForCurrentThread();

        DecodedClip clip;
        try
        {
            clip = (DecodedClip)_mixer.OpenClip(path);
        }
        catch (InvalidDataException e)
        {
            // The message must open with the bare file name, not the whole path.
            Assert.StartsWith("damaged" + extension + ": ", e.Message);
            // 64 << 20 is 64 MiB; a size field believed as it stands would ask for far more.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 64 << 20);
            return;
        }

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 64 << 20);
        Assert.True(clip.Completion.IsCompleted);
        // At least one frame, since a clip with nothing in it should have been refused, and at
        // most five seconds, where the longest source lasts about three.
        Assert.InRange(clip.LengthFrames, 1, 48000 * 5);
        var samples = DecodingTests.Samples(clip);
        // Resampling full-scale noise overshoots a little (the kernel's gain stays under 2); the mixer's limiter takes that.
        Assert.All(samples, s => Assert.InRange(s, -2f, 2f));

        // What decoded plays: a voice runs to the end in the length it was given.
        var voice = _mixer.CreateVoice();
        voice.Clip = clip;
        voice.Play();
        // Two floats a frame; the ten frames beyond the clip let the voice run past its last one.
        _mixer.Render(new float[(clip.LengthFrames + 10) * 2]);
        Assert.True(voice.HasEnded);
    }

    [Fact]
    public void A_wav_that_declares_more_data_than_it_has_plays_the_data_it_has()
    {
        var bytes = TestFiles.MarkerWav(3000);
        // Offset 40 holds the data chunk's size in a plain 44-byte WAV header. The 3000 frames
        // really there must win over the claim of 4294967295 bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), uint.MaxValue);
        var path = _files.Write("long-claim.wav", bytes);

        var clip = (DecodedClip)_mixer.OpenClip(path);

        Assert.Equal(3000, clip.LengthFrames);
        Assert.Null(clip.DecodeError);
    }

    [Fact]
    public void A_cut_ogg_keeps_its_decodable_start()
    {
        // The fixture's last page starts at frame 128576 of 132300; cutting into it loses only that page.
        var whole = File.ReadAllBytes(TestFiles.Fixture("chirp44-mono-3s.ogg"));
        var path = _files.Write("cut.ogg", whole[..^100]);

        var clip = (DecodedClip)_mixer.OpenClip(path);
        var samples = DecodingTests.Samples(clip);

        // Resampled lengths round up: 128576 * 48000 / 44100 is 139946.67, so 139947 frames are
        // expected.
        Assert.Equal((128576L * 48000 + 44099) / 44100, clip.LengthFrames);
        Assert.InRange(samples.Take(100_000).Max(), 0.3f, 0.6f);
    }

    private static byte[] Source(string name) => name switch
    {
        "wav" => TestFiles.Wav(44100, 2, 16, false, 22050, (i, _) => 0.5 * Math.Sin(i * 0.05)),
        "wav-float" => TestFiles.Wav(48000, 1, 32, true, 12000, (i, _) => 0.5 * Math.Sin(i * 0.05)),
        _ => File.ReadAllBytes(TestFiles.Fixture(s_sources[name])),
    };

    /// <summary>
    /// The same seed gives the same bytes; a negative length, from a source shorter than the part
    /// kept, counts as zero.
    /// </summary>
    private static byte[] Garbage(int length, int seed)
    {
        var bytes = new byte[Math.Max(0, length)];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Works on a copy. A within of 0 spreads the flips over the whole file, otherwise they stay in
    /// its first bytes, so 8 flips within 200 hit the headers. A place can be drawn twice, and the
    /// same bit drawn twice flips back. The source must not be empty.
    /// </summary>
    private static byte[] Flip(byte[] source, int bits, int within, int seed)
    {
        var bytes = (byte[])source.Clone();
        var random = new Random(seed);
        var range = within > 0 ? Math.Min(within, bytes.Length) : bytes.Length;
        for (var i = 0; i < bits; i++)
        {
            var at = random.Next(range);
            bytes[at] ^= (byte)(1 << random.Next(8));
        }

        return bytes;
    }

    /// <summary>The length field every format has, set as large as it goes.</summary>
    private static byte[] HugeDeclaredSize(byte[] source)
    {
        var bytes = (byte[])source.Clone();
        if (bytes.AsSpan().StartsWith("RIFF"u8))
        {
            // In a plain WAV header offset 4 is the RIFF size and offset 16 the size of the format
            // chunk.
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), uint.MaxValue);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), uint.MaxValue - 7);
        }
        else if (bytes.AsSpan().StartsWith("OggS"u8))
        {
            // The granule position (the stream's length so far) of the last page.
            var last = bytes.AsSpan().LastIndexOf("OggS"u8);
            // The granule position is the eight bytes at offset 6 of a page. The page's checksum
            // is not recomputed here.
            BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(last + 6), long.MaxValue);
        }
        else if (bytes.AsSpan().StartsWith("ID3"u8))
        {
            // Seven bits a byte, so four times 0x7F is the largest size a tag can state, 2^28 - 1.
            bytes[6] = bytes[7] = bytes[8] = bytes[9] = 0x7F;
        }
        else
        {
            // An MPEG stream without a tag: claim a tag of the largest size in front of it.
            bytes = [.. "ID3"u8, 4, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F, .. bytes];
        }

        return bytes;
    }
}
