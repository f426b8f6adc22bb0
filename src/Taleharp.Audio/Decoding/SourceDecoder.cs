namespace Taleharp.Audio.Decoding;

/// <summary>Reads one sound file as interleaved stereo frames at the file's own rate.</summary>
internal abstract class SourceDecoder : IDisposable
{
    /// <summary>Longest clip accepted, whatever a file declares: an hour at 96 kHz.</summary>
    internal const long MaxFrames = 96_000L * 3600;

    public int SampleRate { get; protected init; }

    /// <summary>Frames the file holds; a decoder never returns more.</summary>
    public long LengthFrames { get; protected init; }

    /// <summary>Decodes the next frames into <paramref name="stereo"/>; 0 at the end. Throws on damaged data.</summary>
    public abstract int Read(Span<float> stereo);

    public abstract void Dispose();

    /// <summary>Frames the next read may produce: what fits the caller's buffer and the decoder's block, and no more than is left.</summary>
    protected int FramesToRead(Span<float> stereo, int blockFrames, long framesDone) =>
        (int)Math.Min(Math.Min(stereo.Length / 2, blockFrames), LengthFrames - framesDone);

    /// <summary>
    /// Bounds a declared length by what the bytes could hold: even silence costs a compressed
    /// stream some bits per block, so a length far beyond that is a damaged header.
    /// </summary>
    protected static long Plausible(long declared, long bytes, int framesPerByte) =>
        Math.Min(Math.Min(declared, MaxFrames), Math.Max(0, bytes) * framesPerByte);

    /// <summary>Copies any channel layout into stereo: mono on both sides, the first two channels otherwise.</summary>
    protected static void ToStereo(ReadOnlySpan<float> interleaved, int channels, int frames, Span<float> stereo)
    {
        switch (channels)
        {
            case 2:
                interleaved[..(frames * 2)].CopyTo(stereo);
                break;
            case 1:
                for (var i = 0; i < frames; i++)
                {
                    var s = interleaved[i];
                    stereo[i * 2] = s;
                    stereo[(i * 2) + 1] = s;
                }

                break;
            default:
                // Vorbis and WAV orders both start with front left; the right front is the second
                // channel except for Vorbis' three-, five- and six-channel layouts (L, C, R ...).
                var right = channels is 3 or 5 or 6 ? 2 : 1;
                for (var i = 0; i < frames; i++)
                {
                    stereo[i * 2] = interleaved[i * channels];
                    stereo[(i * 2) + 1] = interleaved[(i * channels) + right];
                }

                break;
        }
    }
}
