namespace Taleharp.Audio;

/// <summary>
/// A clip decoded to interleaved stereo floats at the engine rate. Its length is fixed when it is
/// opened; the frames arrive from a background decoder, so a voice can start before the end is
/// decoded. Frames the decoder could not produce (damaged data) play as silence.
/// </summary>
/// <remarks>
/// The samples live in fixed-size chunks that are allocated only as the decoder fills them, so a
/// file that declares a huge length costs memory only for what it really decodes, and no chunk
/// lands on the large-object heap.
/// </remarks>
public sealed class DecodedClip : MixerClip
{
    internal const int ChunkShift = 13;
    internal const int ChunkFrames = 1 << ChunkShift;
    internal const int ChunkMask = ChunkFrames - 1;

    private readonly float[]?[] _chunks;
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _written;
    private long _ready;
    private volatile string? _decodeError;

    // A clip opened ahead holds only its first block until it is played: then this starts the rest.
    private Action<DecodedClip>? _rest;

    // Frames appended in the current pass; a pass that starts again from the top drops those already written.
    private long _passed;

    internal DecodedClip(string name, long lengthFrames, int sampleRate)
        : base(name, lengthFrames, sampleRate)
    {
        _chunks = new float[]?[(int)((lengthFrames + ChunkFrames - 1) >> ChunkShift)];
    }

    /// <summary>Frames decoded so far, from the start; a voice waits at this point until more arrive.</summary>
    public long DecodedFrames => Volatile.Read(ref _ready);

    public override long ReadyFrames => DecodedFrames;

    public bool IsFullyDecoded => DecodedFrames >= LengthFrames;

    /// <summary>Opened ahead and not played yet: only the first block is decoded, the rest waits for a play.</summary>
    public bool HoldsOnlyHead => Volatile.Read(ref _rest) is not null;

    /// <summary>All its frames once played (or decoding); only the chunks of its first block while it holds only that.</summary>
    public override long HeldBytes => HoldsOnlyHead
        ? Math.Min(base.HeldBytes, ((WrittenFrames + ChunkMask) >> ChunkShift) * ChunkFrames * 2 * sizeof(float))
        : base.HeldBytes;

    /// <summary>Why decoding stopped early, or null; the frames after that point are silent.</summary>
    public string? DecodeError => _decodeError;

    /// <summary>Completes when every frame is decoded (or known to be silent).</summary>
    public Task Completion => _completion.Task;

    /// <summary>Copies decoded frames into <paramref name="stereo"/> (two floats a frame); undecoded ones read as zero.</summary>
    public override int CopyFrames(long startFrame, Span<float> stereo)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(startFrame);
        var frames = (int)Math.Min(stereo.Length / 2, Math.Max(0, LengthFrames - startFrame));
        var ready = DecodedFrames;
        for (var i = 0; i < frames;)
        {
            var frame = startFrame + i;
            var chunk = ChunkAt(frame);
            var inChunk = (int)(frame & ChunkMask);
            var count = Math.Min(frames - i, ChunkFrames - inChunk);
            var dest = stereo.Slice(i * 2, count * 2);
            if (chunk is null || frame >= ready)
            {
                dest.Clear();
            }
            else
            {
                var valid = (int)Math.Min(count, ready - frame);
                chunk.AsSpan(inChunk * 2, valid * 2).CopyTo(dest);
                dest[(valid * 2)..].Clear();
            }

            i += count;
        }

        return frames;
    }

    /// <summary>The chunk holding a frame, or null where it is silent or not decoded.</summary>
    internal float[]? ChunkAt(long frame) => _chunks[(int)(frame >> ChunkShift)];

    /// <summary>
    /// Starts decoding what follows the first block, if only that is decoded (a clip opened ahead);
    /// otherwise does nothing. Any thread, once or often: the rest is decoded once.
    /// </summary>
    public void DecodeRest() => Interlocked.Exchange(ref _rest, null)?.Invoke(this);

    /// <summary>Holds the clip at its first block until <see cref="DecodeRest"/>, which calls <paramref name="rest"/>. Before any voice has it.</summary>
    internal void DeferRest(Action<DecodedClip> rest) => Volatile.Write(ref _rest, rest);

    /// <summary>
    /// A fresh decode from the top follows: the frames it makes again before reaching the ones
    /// written are dropped, so the clip goes on from its first block sample for sample. Decoder thread.
    /// </summary>
    internal void StartAgain() => _passed = 0;

    /// <summary>Adds decoded frames after the last ones; frames past the length are dropped. Decoder thread only.</summary>
    internal void Append(ReadOnlySpan<float> stereo)
    {
        var skip = (int)Math.Clamp(_written - _passed, 0, stereo.Length / 2);
        _passed += stereo.Length / 2;
        stereo = stereo[(skip * 2)..];
        var frames = (int)Math.Min(stereo.Length / 2, LengthFrames - _written);
        var done = 0;
        while (done < frames)
        {
            var frame = _written + done;
            var index = (int)(frame >> ChunkShift);
            var chunk = _chunks[index] ??= new float[ChunkFrames * 2];
            var inChunk = (int)(frame & ChunkMask);
            var count = Math.Min(frames - done, ChunkFrames - inChunk);
            stereo.Slice(done * 2, count * 2).CopyTo(chunk.AsSpan(inChunk * 2));
            done += count;
        }

        _written += frames;
        Volatile.Write(ref _ready, _written);
    }

    /// <summary>Replaces frames already written (the resampler's seam correction at the start).</summary>
    internal void Overwrite(long startFrame, ReadOnlySpan<float> stereo)
    {
        var frames = (int)Math.Min(stereo.Length / 2, _written - startFrame);
        for (var i = 0; i < frames; i++)
        {
            var frame = startFrame + i;
            var chunk = _chunks[(int)(frame >> ChunkShift)];
            if (chunk is null)
            {
                continue;
            }

            var at = (int)(frame & ChunkMask) * 2;
            chunk[at] = stereo[i * 2];
            chunk[at + 1] = stereo[(i * 2) + 1];
        }
    }

    /// <summary>Marks the rest as silence (end of a short or damaged stream) and completes.</summary>
    internal void Complete(string? error)
    {
        if (error is not null)
        {
            _decodeError = error;
        }

        // Nothing is left to decode, whatever was deferred.
        Volatile.Write(ref _rest, null);
        _written = LengthFrames;
        Volatile.Write(ref _ready, LengthFrames);
        _completion.TrySetResult();
    }

    internal long WrittenFrames => _written;
}
