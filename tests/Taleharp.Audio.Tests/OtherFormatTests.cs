/*
 * Opens sounds through the mixer to see which refusals carry advice, and decodes companded WAV
 * directly to compare samples. An unplayed format and a damaged file both raise
 * InvalidDataException, so SoundRefusal.AdviceOf is what tells them apart: text for the first,
 * null for the second.
 */
using System.Buffers.Binary;
using Taleharp.Audio.Decoding;

namespace Taleharp.Audio.Tests;

/// <summary>
/// Sound formats beside the three the engine decodes: a kind it does not play is named in the
/// refusal, with what to do; A-law and µ-law WAV, which any telephone recorder writes, play.
/// </summary>
public sealed class OtherFormatTests
{
    /// <summary>
    /// All three fixtures end in .ogg, so the kind named has to come from the content, not the
    /// extension.
    /// </summary>
    [Theory]
    [InlineData("tone48-opus.ogg", "Opus")]
    [InlineData("tone44-flac-in-ogg.ogg", "FLAC")]
    [InlineData("tone44-flac-renamed.ogg", "FLAC")]
    public void A_sound_of_a_kind_not_played_is_refused_by_its_name(string fixture, string kind)
    {
        using var mixer = new MixerAudioOutput(decodeInBackground: false);

        var error = Assert.Throws<InvalidDataException>(() => mixer.OpenClip(TestFiles.Fixture(fixture)));

        Assert.StartsWith(fixture + ": ", error.Message);
        var advice = SoundRefusal.AdviceOf(error);
        Assert.NotNull(advice);
        Assert.Contains(kind, advice);
        Assert.Contains("convert it to Ogg Vorbis, MP3 or WAV", advice);
    }

    [Fact]
    public void A_damaged_file_carries_no_advice()
    {
        using var files = new TestFiles();
        var bytes = File.ReadAllBytes(TestFiles.Fixture("tone44-stereo-1s.ogg"));
        // Byte 11 of the Vorbis identification header is the channel count, and zero is not valid.
        // The checksums are then recomputed, so the page itself passes and only this field is
        // wrong.
        bytes[OggEdit.PacketStart(bytes, 0) + 11] = 0;
        var path = files.Write("damaged.ogg", OggEdit.FixChecksums(bytes));
        using var mixer = new MixerAudioOutput(decodeInBackground: false);

        Assert.Null(SoundRefusal.AdviceOf(Assert.Throws<InvalidDataException>(() => mixer.OpenClip(path))));
    }

    /// <summary>Each against the 16-bit samples ffmpeg decodes from the same file.</summary>
    [Theory]
    [InlineData("tone8-alaw.wav", "tone8-alaw.s16")]
    [InlineData("tone8-mulaw.wav", "tone8-mulaw.s16")]
    public void Companded_wav_decodes_to_the_samples_of_the_reference_decoder(string fixture, string reference)
    {
        var expected = File.ReadAllBytes(TestFiles.Fixture(reference));
        using var decoder = new WavDecoder(File.OpenRead(TestFiles.Fixture(fixture)));
        var stereo = new float[decoder.LengthFrames * 2];
        var got = decoder.Read(stereo);

        Assert.Equal(8000, decoder.SampleRate);
        // The reference holds one 16-bit sample per frame, so 16,000 bytes would mean 8,000
        // frames.
        Assert.Equal(expected.Length / 2, decoder.LengthFrames);
        Assert.Equal(decoder.LengthFrames, got);
        for (var i = 0; i < got; i++)
        {
            // Dividing by 32768 is exact in a float (16384 gives 0.5), so equality needs no
            // tolerance. The mono sample must appear on both sides.
            var want = BinaryPrimitives.ReadInt16LittleEndian(expected.AsSpan(i * 2)) / 32768f;
            Assert.True(want == stereo[i * 2] && want == stereo[(i * 2) + 1], $"frame {i}: {stereo[i * 2]} instead of {want}");
        }
    }
}
