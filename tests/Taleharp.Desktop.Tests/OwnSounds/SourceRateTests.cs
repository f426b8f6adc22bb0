using Taleharp.Desktop.OwnSounds;

namespace Taleharp.Desktop.Tests.OwnSounds;

/// <summary>An MP3's rate is read from its first frame however large, or however damaged, the ID3v2 tag before it.</summary>
public sealed class SourceRateTests : IDisposable
{
    // MPEG-1 layer III, 128 kb/s, 44.1 kHz, then the rest of a frame.
    private static readonly byte[] Frame = [0xFF, 0xFB, 0x90, 0x64, .. new byte[413]];

    private readonly string _folder = Directory.CreateTempSubdirectory("taleharp-source-rate-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("a 100 kB tag", 100_000)]
    [InlineData("a tag size past the end", 200 << 20)]
    public void An_mp3_behind_a_tag_the_head_does_not_hold_is_read_at_its_own_rate(string tag, int size)
    {
        byte[] header = [.. "ID3"u8, 4, 0, 0, (byte)((size >> 21) & 0x7F), (byte)((size >> 14) & 0x7F), (byte)((size >> 7) & 0x7F), (byte)(size & 0x7F)];
        byte[] file = size < 1_000_000 ? [.. header, .. new byte[size], .. Frame] : [.. header, .. Frame];
        var path = Path.Combine(_folder, "tagged.mp3");
        File.WriteAllBytes(path, file);

        Assert.True(44_100 == SourceRate.Of(path), tag);
    }
}
