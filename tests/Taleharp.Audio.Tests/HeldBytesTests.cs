/*
 * Opens the same fixtures through two mixers with opposite streaming thresholds and compares the
 * HeldBytes each clip reports with the frames it keeps.
 */
namespace Taleharp.Audio.Tests;

/// <summary>What a clip keeps in memory, which the host's clip budget counts.</summary>
public sealed class HeldBytesTests : IDisposable
{
    private readonly MixerAudioOutput _whole = new(decodeInBackground: false) { StreamAboveFrames = long.MaxValue };
    private readonly MixerAudioOutput _stream = new(decodeInBackground: false) { StreamAboveFrames = 0 };

    public void Dispose()
    {
        _whole.Dispose();
        _stream.Dispose();
    }

    [Theory]
    [InlineData("chirp44-mono-3s.ogg")]
    [InlineData("tone48-stereo-halfs.mp3")]
    public void A_decoded_clip_holds_all_its_frames_and_a_streamed_one_its_first_block(string fixture)
    {
        var path = TestFiles.Fixture(fixture);
        var whole = Assert.IsType<DecodedClip>(_whole.OpenClip(path));
        var streamed = Assert.IsType<StreamingClip>(_stream.OpenClip(path));

        // Two floats of four bytes a frame: 24000 frames hold 192000 bytes.
        Assert.Equal(whole.LengthFrames * 2 * sizeof(float), whole.HeldBytes);
        // A streamed clip may add up to 16 KiB to its first block.
        Assert.InRange(streamed.HeldBytes, streamed.HeadFrames * 2L * sizeof(float), (streamed.HeadFrames * 2L * sizeof(float)) + 16_384);
        // A first block as long as the clip would prove nothing about streaming.
        Assert.True(streamed.HeadFrames < streamed.LengthFrames, $"the first block ({streamed.HeadFrames} frames) is the whole clip ({streamed.LengthFrames})");
    }
}
