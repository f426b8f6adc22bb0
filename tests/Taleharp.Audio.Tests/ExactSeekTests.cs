using Taleharp.Audio.Decoding;

namespace Taleharp.Audio.Tests;

/// <summary>
/// A compressed clip that seeks by starting a decode near the frame must give the very samples
/// of a decode from the start, wherever it lands and from wherever it comes.
/// </summary>
public sealed class ExactSeekTests
{
    /// <summary>
    /// Frames compared after each seek; the buffers hold twice as many floats.
    /// </summary>
    private const int Compared = 3000;

    public static TheoryData<string> OggFiles => new()
    {
        Fixture("chirp22-stereo-6s-pages.ogg"),
        Fixture("chirp44-mono-3s.ogg"),
        Fixture("tone44-stereo-1s.ogg"),
        Fixture("tone22-mono-halfs.ogg"),

        // Plucks: short blocks after long ones, where the library's output of a long block runs past its centre.
        Fixture("pluck44-stereo-2s.ogg"),
        Seed("mono-44k.ogg"),
        Seed("stereo-22k.ogg"),
        Seed("stereo-48k.ogg"),
    };

    [Theory]
    [MemberData(nameof(OggFiles))]
    public void An_ogg_seek_gives_the_samples_of_a_decode_from_the_start(string path)
    {
        var expected = DecodeAll(path);
        using var decoder = new VorbisDecoder(File.OpenRead(path));
        var length = decoder.LengthFrames;
        var points = new OggVorbisLayoutProbe(path).PointFrames;

        Assert.True(decoder.SeeksQuickly);
        Assert.Equal(expected.Length / 2, length);

        // Page starts and one frame either side, the first frames, the middle, the last frame,
        // the end and past it, and frames inside pages, where a decode starts at a later packet
        // of the page; visited in a shuffled order so seeks go back and forth.
        var targets = new List<long> { 0, 1, length / 2, length - 1, length, length + 1000 };
        foreach (var frame in points)
        {
            targets.AddRange([frame - 1, frame, frame + 1]);
        }

        var inside = new Random(11);
        for (var i = 0; i < 40; i++)
        {
            targets.Add(inside.NextInt64(length));
        }

        var order = targets.Where(t => t >= 0).Distinct().ToArray();
        new Random(7).Shuffle(order);
        var block = new float[Compared * 2];
        foreach (var target in order)
        {
            decoder.Seek(target);
            var at = Math.Min(target, length);
            Assert.Equal(at, decoder.Position);
            var got = 0;
            while (got < Compared)
            {
                var n = decoder.Read(block.AsSpan(got * 2));
                if (n == 0)
                {
                    break;
                }

                got += n;
            }

            var want = (int)Math.Min(Compared, length - at);
            Assert.Equal(want, got);
            var expectedSpan = expected.AsSpan((int)(at * 2), want * 2);
            if (!expectedSpan.SequenceEqual(block.AsSpan(0, want * 2)))
            {
                Assert.Fail($"{Path.GetFileName(path)}: the samples after a seek to frame {target} differ from a decode from the start");
            }
        }
    }

    [Fact]
    public void The_page_fixture_has_pages_to_seek_to()
    {
        // Without several pages the test above would only ever start from the first one.
        Assert.True(new OggVorbisLayoutProbe(Fixture("chirp22-stereo-6s-pages.ogg")).PointFrames.Count > 20);
    }

    public static TheoryData<string, string> PageDamages()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { Fixture("chirp22-stereo-6s-pages.ogg"), Seed("stereo-48k.ogg"), Seed("mono-44k.ogg") })
        {
            foreach (var damage in new[] { "a page position the encoder got wrong", "a packet marked as not sound", "a packet's mode changed", "a packet's bytes overwritten" })
            {
                data.Add(file, damage);
            }
        }

        return data;
    }

    /// <summary>
    /// Damage inside the pages, each page's checksum right: the count of what each packet decodes
    /// to still says where the decoder's output is, so the page index is still used, exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(PageDamages))]
    public void An_ogg_damaged_inside_its_pages_seeks_from_the_page_index_to_the_very_samples(string file, string damage)
    {
        using var files = new TestFiles();
        var bytes = File.ReadAllBytes(file);
        var packet = OggEdit.PacketStart(bytes, 20);
        switch (damage)
        {
            case "a page position the encoder got wrong":
                OggEdit.SetGranule(bytes, OggEdit.Pages(bytes).Count / 2, 4321);
                break;
            case "a packet marked as not sound":
                bytes[packet] |= 0x01;
                break;
            case "a packet's mode changed":
                bytes[packet] ^= 0x02;
                break;
            default:
                bytes.AsSpan(packet + 1, 40).Fill(0x5A);
                break;
        }

        var path = files.Write("damaged-inside.ogg", OggEdit.FixChecksums(bytes));
        var expected = DecodeAll(path);
        using var decoder = new VorbisDecoder(File.OpenRead(path));

        Assert.True(decoder.SeeksQuickly);
        foreach (var target in new long[] { 40_000, 1_000, 90_000, 20_000, 60_000, 125_000 }.Where(t => t + 100 <= decoder.LengthFrames))
        {
            decoder.Seek(target);
            var block = new float[200];
            for (int done = 0, n; done < 100; done += n)
            {
                n = decoder.Read(block.AsSpan(done * 2));
                Assert.True(n > 0);
            }

            Assert.Equal(expected.AsSpan((int)(target * 2), 200).ToArray(), block);
        }
    }

    /// <summary>
    /// A seek page whose second packet begins on the next page, and is no sound packet: the
    /// library's seek, which wants both packets decoded, gives up there, and the fresh decoder
    /// set up instead must step over it as a decode from the start does.
    /// </summary>
    [Fact]
    public void A_seek_to_a_page_whose_next_packet_is_damaged_on_the_next_page_gives_the_samples_of_a_decode_from_the_start()
    {
        using var files = new TestFiles();
        var bytes = File.ReadAllBytes(Fixture("chirp22-stereo-6s-pages.ogg"));
        using var intact = new MemoryStream(bytes);
        var point = OggVorbisLayout.Read(intact).SeekPoints[10];
        bytes = OggEdit.SplitAfterFirstPacket(bytes, (int)point.Offset, point.Frame);
        var second = OggEdit.Pages(bytes).First(p => p.Offset > point.Offset).Offset;
        bytes[second + 27 + bytes[second + 26]] |= 0x01;
        var path = files.Write("damaged-second.ogg", OggEdit.FixChecksums(bytes));
        using (var damaged = File.OpenRead(path))
        {
            var layout = OggVorbisLayout.Read(damaged);
            Assert.Contains(point.Frame, layout.SeekPoints.Select(p => p.Frame));
            Assert.True(layout.SeeksFromPages);
        }

        var expected = DecodeAll(path);
        using var decoder = new VorbisDecoder(File.OpenRead(path));
        foreach (var target in new[] { point.Frame + 1, point.Frame, point.Frame + 300 })
        {
            decoder.Seek(target);
            var block = new float[200];
            for (int done = 0, n; done < 100; done += n)
            {
                n = decoder.Read(block.AsSpan(done * 2));
                Assert.True(n > 0);
            }

            Assert.Equal(expected.AsSpan((int)(target * 2), 200).ToArray(), block);
        }
    }

    /// <summary>
    /// Decodes from the first frame to the declared length in one pass. A read of 0 before that
    /// fails the test, where the loop would otherwise not end.
    /// </summary>
    private static float[] DecodeAll(string path)
    {
        using var decoder = new VorbisDecoder(File.OpenRead(path));
        var samples = new float[decoder.LengthFrames * 2];
        for (var done = 0; done < decoder.LengthFrames;)
        {
            var n = decoder.Read(samples.AsSpan(done * 2));
            Assert.True(n > 0);
            done += n;
        }

        return samples;
    }

    private static string Fixture(string name) => TestFiles.Fixture(name);

    /// <summary>
    /// Walks up from the test's output folder until a parent holds fuzz/seeds with this file. A
    /// missing seed throws, so the case cannot drop out unnoticed.
    /// </summary>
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

    /// <summary>
    /// Reads the page layout once, when constructed, and keeps the frame of each seek point.
    /// </summary>
    private sealed class OggVorbisLayoutProbe(string path)
    {
        public IReadOnlyList<long> PointFrames { get; } = Read(path);

        private static List<long> Read(string path)
        {
            using var stream = File.OpenRead(path);
            return [.. OggVorbisLayout.Read(stream).SeekPoints.Select(p => p.Frame)];
        }
    }
}
