using System.Diagnostics;
using Taleharp.Audio.Decoding;

namespace Taleharp.Audio.Tests;

/// <summary>
/// An MP3 seek starts a decode a few frames before the frame asked for; it must give the very
/// samples of a decode from the start through NLayer's own reader, wherever it lands and from
/// wherever it comes, whatever the bit reservoir reaches back to.
/// </summary>
public sealed class ExactMp3SeekTests : IClassFixture<ExactMp3SeekTests.Encoded>
{
    private const int Compared = 2000;

    private readonly Encoded _encoded;

    public ExactMp3SeekTests(Encoded encoded) => _encoded = encoded;

    /// <summary>Name and ffmpeg output options: CBR and VBR, with and without the Xing/LAME frame, mono and stereo, MPEG-1 and MPEG-2 rates.</summary>
    public static TheoryData<string, string> Encodings => new()
    {
        { "cbr128-stereo-44k-lame.mp3", "-ar 44100 -ac 2 -b:a 128k" },
        { "vbr-stereo-48k-lame.mp3", "-ar 48000 -ac 2 -q:a 2" },
        { "vbr-mono-44k-lame.mp3", "-ar 44100 -ac 1 -q:a 6" },
        { "cbr32-stereo-44k-bare.mp3", "-ar 44100 -ac 2 -b:a 32k -write_xing 0" },
        { "cbr64-mono-48k-bare.mp3", "-ar 48000 -ac 1 -b:a 64k -write_xing 0" },
        { "cbr32-stereo-22k-lame.mp3", "-ar 22050 -ac 2 -b:a 32k" },
    };

    public static TheoryData<string> Fixtures => new()
    {
        TestFiles.Fixture("tone44-stereo-1s-lame.mp3"),
        TestFiles.Fixture("tone44-mono-halfs.mp3"),
        TestFiles.Fixture("tone48-stereo-halfs.mp3"),
        Seed("mono-44k-cbr.mp3"),
        Seed("stereo-22k-mpeg2.mp3"),
        Seed("stereo-48k-vbr-id3.mp3"),
        Seed("mono-11k-mpeg25-noxing.mp3"),
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void An_encoded_mp3_is_indexed_and_seeks_to_the_samples_of_a_decode_from_the_start(string name, string options)
    {
        var path = _encoded.Get(name, options);
        using (var decoder = new Mp3Decoder(File.OpenRead(path)))
        {
            Assert.True(decoder.SeeksQuickly, $"{name} is not indexed");
        }

        CheckSeeks(path);
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_fixture_mp3_seeks_to_the_samples_of_a_decode_from_the_start(string path) => CheckSeeks(path);

    /// <summary>A loop plays to the end and seeks back to the start, then on past the first frames.</summary>
    [Fact]
    public void A_loop_seam_gives_the_end_and_then_the_start_as_decoded_from_the_start()
    {
        var path = _encoded.Get("vbr-stereo-48k-lame.mp3", "-ar 48000 -ac 2 -q:a 2");
        var expected = DecodeAll(path);
        using var decoder = new Mp3Decoder(File.OpenRead(path));
        var length = decoder.LengthFrames;
        var block = new float[Compared * 2];
        for (var round = 0; round < 3; round++)
        {
            decoder.Seek(length - 700);
            Assert.Equal(700, ReadUpTo(decoder, block, Compared));
            Assert.Equal(expected.AsSpan((int)((length - 700) * 2), 1400).ToArray(), block[..1400]);
            Assert.Equal(0, decoder.Read(block));
            decoder.Seek(0);
            Assert.Equal(Compared, ReadUpTo(decoder, block, Compared));
            Assert.Equal(expected.AsSpan(0, Compared * 2).ToArray(), block);
        }
    }

    /// <summary>What NLayer would resync over or drop has no index and seeks by decoding, still exactly.</summary>
    [Theory]
    [InlineData("junk after the last frame")]
    [InlineData("junk between two frames")]
    [InlineData("the last frame cut short")]
    public void A_stream_not_clean_has_no_index_and_still_seeks_exactly(string damage)
    {
        var bytes = File.ReadAllBytes(_encoded.Get("cbr64-mono-48k-bare.mp3", "-ar 48000 -ac 1 -b:a 64k -write_xing 0"));
        var frame = 144 * 64000 / 48000;
        bytes = damage switch
        {
            "junk after the last frame" => [.. bytes, .. Enumerable.Repeat((byte)0x41, 300)],
            "junk between two frames" => [.. bytes.AsSpan(0, bytes.Length / 2 / frame * frame), .. Enumerable.Repeat((byte)0x41, 7), .. bytes.AsSpan(bytes.Length / 2 / frame * frame)],
            _ => bytes[..^50],
        };

        using var files = new TestFiles();
        var path = files.Write("damaged.mp3", bytes);
        using (var decoder = new Mp3Decoder(File.OpenRead(path)))
        {
            Assert.False(decoder.SeeksQuickly);
        }

        CheckSeeks(path);
    }

    /// <summary>
    /// "ID3" with a size past the end inside a frame's data, as a long file holds a few by chance:
    /// NLayer's own reader is shown it hidden, but the frames back to back say it is sound, so the
    /// stream keeps its index (checked against its own decode from the start, which reads it as it is).
    /// </summary>
    [Fact]
    public void An_id3_header_inside_a_frame_keeps_the_index()
    {
        var bytes = File.ReadAllBytes(_encoded.Get("cbr128-stereo-44k-lame.mp3", "-ar 44100 -ac 2 -b:a 128k"));
        var at = (bytes.Length / 2) + 100;
        new byte[] { 0x49, 0x44, 0x33, 4, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F }.CopyTo(bytes, at);
        using var files = new TestFiles();
        var path = files.Write("id3-inside.mp3", bytes);
        using (var decoder = new Mp3Decoder(File.OpenRead(path)))
        {
            Assert.True(decoder.SeeksQuickly);
        }

        CheckSeeks(path, againstNLayer: false);
    }

    private static void CheckSeeks(string path, bool againstNLayer = true)
    {
        var expected = DecodeAll(path, againstNLayer);
        using var decoder = new Mp3Decoder(File.OpenRead(path));
        var length = decoder.LengthFrames;
        Assert.Equal(expected.Length / 2, length);

        // The index decodes from the start as NLayer's reader does.
        var whole = new float[expected.Length];
        Assert.Equal(length, ReadUpTo(decoder, whole, (int)length));
        if (!whole.AsSpan().SequenceEqual(expected))
        {
            Assert.Fail($"{Path.GetFileName(path)}: the decode from the start differs from NLayer's");
        }

        // The first frames, the middle, the last frames, the end and past it, and a walk whose step
        // is no whole number of MPEG frames, so it lands at every offset within one, each with its
        // neighbours; shuffled so seeks go back and forth, some of them just a frame ahead.
        var spf = SamplesPerFrame(path);
        var targets = new List<long> { 0, 1, spf, length / 2, length - 1, length - Compared, length, length + 1000 };
        for (var frame = 2L; frame < length; frame += (spf * 5) + 211)
        {
            targets.AddRange([frame - 1, frame, frame + 1, frame + spf]);
        }

        var order = targets.Where(t => t >= 0).Distinct().ToArray();
        new Random(11).Shuffle(order);
        var block = new float[Compared * 2];
        foreach (var target in order)
        {
            decoder.Seek(target);
            var at = Math.Min(target, length);
            Assert.Equal(at, decoder.Position);
            var want = (int)Math.Min(Compared, length - at);
            Assert.Equal(want, ReadUpTo(decoder, block, Compared));
            if (!expected.AsSpan((int)(at * 2), want * 2).SequenceEqual(block.AsSpan(0, want * 2)))
            {
                Assert.Fail($"{Path.GetFileName(path)}: the samples after a seek to frame {target} differ from a decode from the start");
            }
        }
    }

    private static int ReadUpTo(SourceDecoder decoder, float[] block, int frames)
    {
        var got = 0;
        while (got < frames)
        {
            var n = decoder.Read(block.AsSpan(got * 2, (frames - got) * 2));
            if (n == 0)
            {
                break;
            }

            got += n;
        }

        return got;
    }

    /// <summary>The reference: NLayer's own reader from the start, with the same trim of the encoder delay (or the decoder as it opens).</summary>
    private static float[] DecodeAll(string path, bool nlayer = true)
    {
        using var decoder = new Mp3Decoder(File.OpenRead(path), seekIndex: !nlayer);
        var samples = new float[decoder.LengthFrames * 2];
        Assert.Equal(decoder.LengthFrames, ReadUpTo(decoder, samples, (int)decoder.LengthFrames));
        return samples;
    }

    private static int SamplesPerFrame(string path)
    {
        using var decoder = new Mp3Decoder(File.OpenRead(path));
        return decoder.SampleRate >= 32000 ? 1152 : 576;
    }

    private static string Seed(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "fuzz", "seeds", name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("the fuzz seeds are not found above the test folder", name);
    }

    /// <summary>The encoded MP3s, made once with ffmpeg's LAME from one chirp over a little noise.</summary>
    public sealed class Encoded : IDisposable
    {
        private readonly TestFiles _files = new();

        public string Get(string name, string options)
        {
            var path = Path.Combine(_files.Folder, name);
            lock (_files)
            {
                if (!File.Exists(path))
                {
                    var source = "aevalsrc=exprs='0.4*sin(2*PI*(200+300*t)*t)+0.05*random(0)|0.4*sin(2*PI*(500-20*t)*t)+0.05*random(1)':s=48000:d=9";
                    var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
                    foreach (var arg in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", source, "-c:a", "libmp3lame" }
                        .Concat(options.Split(' '))
                        .Append(path))
                    {
                        info.ArgumentList.Add(arg);
                    }

                    using var ffmpeg = Process.Start(info)!;
                    var error = ffmpeg.StandardError.ReadToEnd();
                    ffmpeg.WaitForExit();
                    Assert.True(ffmpeg.ExitCode == 0, $"ffmpeg failed: {error}");
                }
            }

            return path;
        }

        public void Dispose() => _files.Dispose();
    }
}
