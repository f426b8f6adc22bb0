namespace Taleharp.Audio.Decoding;

/// <summary>Reads one sound file as interleaved stereo frames at the file's own rate.</summary>
internal abstract class SourceDecoder : IDisposable
{
    private float[]? _skip;

    /// <summary>Longest clip accepted, whatever a file declares: an hour at 96 kHz.</summary>
    internal const long MaxFrames = 96_000L * 3600;

    public int SampleRate { get; protected init; }

    /// <summary>Frames the file holds; a decoder never returns more.</summary>
    public long LengthFrames { get; protected init; }

    /// <summary>True when the file did not say its length and it was found by decoding it all (a cut file).</summary>
    public bool LengthWasCounted { get; protected init; }

    /// <summary>Where the first damaged stretch that was passed over begins, for the screen; null for a file read whole.</summary>
    public TimeSpan? DamagedAt { get; protected set; }

    /// <summary>Decodes the next frames into <paramref name="stereo"/>; 0 at the end. Throws on damaged data.</summary>
    public abstract int Read(Span<float> stereo);

    /// <summary>The frame the next <see cref="Read"/> starts at.</summary>
    public abstract long Position { get; }

    /// <summary>Whether <see cref="Seek"/> costs about the same wherever it goes (true) or grows with the distance decoded.</summary>
    public virtual bool SeeksQuickly => false;

    /// <summary>
    /// Whether a seek costs next to nothing (no decoder to set up, nothing decoded), so a clip's
    /// open may read its last frames for the loop seam; a quick seek that starts a fresh decode
    /// costs a few milliseconds and is left to the background.
    /// </summary>
    public virtual bool SeeksWithoutDecoding => SeeksQuickly;

    /// <summary>
    /// Moves so that the next <see cref="Read"/> starts at <paramref name="frame"/> exactly, with
    /// the very samples a read from the start gives there. Throws on damaged data.
    /// </summary>
    /// <remarks>
    /// By default a decoder decodes its way there, from where it is or from the start: the seeks
    /// of the decoder libraries land a packet or a frame off the sample asked for (and report the
    /// sample asked for), so only a decode from the start is known to be exact. That costs about
    /// 2 ms per second of sound skipped. A decoder that can start a decode nearby overrides it.
    /// </remarks>
    public virtual void Seek(long frame)
    {
        while (!SeekToward(frame, int.MaxValue, out _))
        {
        }
    }

    /// <summary>
    /// Goes on towards <paramref name="frame"/> by at most about <paramref name="budgetFrames"/>
    /// decoded frames, so a long way can be gone in slices beside other work; true once there.
    /// </summary>
    public bool SeekToward(long frame, int budgetFrames, out int decoded)
    {
        decoded = 0;
        frame = Math.Clamp(frame, 0, LengthFrames);
        if (SeeksQuickly)
        {
            Seek(frame);
            return true;
        }

        if (frame < Position)
        {
            Rewind();
        }

        return DecodeToward(frame, budgetFrames, ref decoded);
    }

    /// <summary>Decodes and drops frames up to <paramref name="frame"/>, at or after <see cref="Position"/>, within the budget; true once there.</summary>
    protected bool DecodeToward(long frame, int budgetFrames, ref int decoded)
    {
        _skip ??= new float[4096 * 2];
        while (Position < frame && decoded < budgetFrames)
        {
            var want = (int)Math.Min(frame - Position, _skip.Length / 2);
            var got = Read(_skip.AsSpan(0, want * 2));
            if (got <= 0)
            {
                throw new InvalidDataException($"the data ends at frame {Position} of {LengthFrames}");
            }

            decoded += got;
        }

        return Position == frame;
    }

    public abstract void Dispose();

    /// <summary>Back to the first frame, as just opened.</summary>
    protected abstract void Rewind();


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
