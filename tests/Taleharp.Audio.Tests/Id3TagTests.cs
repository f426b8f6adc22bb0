using Taleharp.Audio.Decoding;

namespace Taleharp.Audio.Tests;

/// <summary>
/// ID3v2 tags in front of MPEG audio: a large one is skipped, not read, and one whose size runs
/// past the end of the file loses neither the gapless trim nor the stream's rate.
/// </summary>
public sealed class Id3TagTests : IDisposable
{
    // 1 s of 44.1 kHz stereo with a LAME Info frame (its encoder delay and padding) and no tag.
    private const string Source = "tone44-stereo-1s-lame.mp3";

    private readonly TestFiles _files = new();

    public void Dispose() => _files.Dispose();

    public static TheoryData<string> Tags() => ["40 MB tag", "size past the end", "size past the end, then a real tag"];

    [Theory]
    [MemberData(nameof(Tags))]
    public void A_tagged_file_decodes_as_the_untagged_one_without_reading_the_tag(string tag)
    {
        var plain = File.ReadAllBytes(TestFiles.Fixture(Source));
        byte[] tagged = tag switch
        {
            "40 MB tag" => [.. Tag(40 << 20), .. plain],
            "size past the end" => [.. Header(200 << 20), .. plain],
            _ => [.. Header(200 << 20), .. Tag(3000), .. plain],
        };
        var path = _files.Write("tagged.mp3", tagged);
        using var reference = new Mp3Decoder(File.OpenRead(TestFiles.Fixture(Source)));
        var expected = ReadAll(reference);

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        using var decoder = new Mp3Decoder(File.OpenRead(path));
        var opened = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var got = ReadAll(decoder);

        Assert.Equal(44100, decoder.SampleRate);
        Assert.Equal(reference.LengthFrames, decoder.LengthFrames);
        Assert.Equal(expected, got);
        Assert.InRange(opened, 0, 4 << 20);
    }

    /// <summary>A 10-byte ID3v2.4 header that declares <paramref name="size"/> bytes of tag after it.</summary>
    private static byte[] Header(int size) =>
        [.. "ID3"u8, 4, 0, 0, (byte)((size >> 21) & 0x7F), (byte)((size >> 14) & 0x7F), (byte)((size >> 7) & 0x7F), (byte)(size & 0x7F)];

    /// <summary>A whole tag: one text frame, then padding up to <paramref name="size"/>.</summary>
    private static byte[] Tag(int size)
    {
        var tag = new byte[10 + size];
        Header(size).CopyTo(tag, 0);
        byte[] frame = [.. "TIT2"u8, 0, 0, 0, 6, 0, 0, 3, .. "Bell"u8, 0];
        frame.CopyTo(tag, 10);
        return tag;
    }

    private static float[] ReadAll(SourceDecoder decoder)
    {
        var all = new float[decoder.LengthFrames * 2];
        for (var done = 0; done < decoder.LengthFrames;)
        {
            var n = decoder.Read(all.AsSpan(done * 2));
            if (n == 0)
            {
                break;
            }

            done += n;
        }

        return all;
    }
}
