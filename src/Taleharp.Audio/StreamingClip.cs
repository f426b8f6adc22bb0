using Taleharp.Audio.Decoding;

namespace Taleharp.Audio;

/// <summary>
/// A long clip read from its file while it plays: each voice that plays it gets a cursor that a
/// background thread keeps a block ahead of the mix, so memory does not grow with the clip's
/// length. The clip itself holds only its first block, made when it is opened, so a voice starts
/// at once and the file is read while that block plays.
/// </summary>
public sealed class StreamingClip : MixerClip
{
    private readonly Func<SourceDecoder> _openDecoder;
    private readonly Lock _gate = new();
    private float[] _head;
    private float[] _tail;
    private volatile bool _tailKnown;
    private int _damageLogged;
    private int _underrunLogged;

    internal StreamingClip(string name, long lengthFrames, int sampleRate, StreamSource source, Func<SourceDecoder> openDecoder, float[] head, float[]? tail)
        : base(name, lengthFrames, sampleRate)
    {
        Source = source;
        _openDecoder = openDecoder;
        _head = head;
        _tail = tail ?? new float[(source.Kernel?.Taps ?? 0) * 2];
        _tailKnown = tail is not null;
    }

    /// <summary>Frames of the first block, held in memory.</summary>
    public int HeadFrames => Head.Length / 2;

    /// <summary>The first block, the last source frames and the first ones the rate conversion reads; the voices' rings are theirs.</summary>
    public override long HeldBytes => ((long)Head.Length + TailSource.Length + Source.HeadSource.Length) * sizeof(float);

    /// <summary>The first block, interleaved stereo at the mixer's rate. Replaced (never changed) once the tail is known.</summary>
    internal float[] Head => Volatile.Read(ref _head);

    /// <summary>
    /// The last source frames, which the rate conversion reads before the first: silence until a
    /// stream has decoded its way to the end (a seek there would not be exact, and a decode
    /// there at open would take long), as a whole decode starts with silence before its end is known.
    /// </summary>
    internal float[] TailSource => Volatile.Read(ref _tail);

    internal bool TailKnown => _tailKnown;

    internal StreamSource Source { get; }

    /// <summary>
    /// Copies frames of the first block; frames after it read as silence here, as a voice plays
    /// them through its own cursor.
    /// </summary>
    public override int CopyFrames(long startFrame, Span<float> stereo)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(startFrame);
        var frames = (int)Math.Min(stereo.Length / 2, Math.Max(0, LengthFrames - startFrame));
        var fromHead = (int)Math.Clamp(HeadFrames - startFrame, 0, frames);
        if (fromHead > 0)
        {
            Head.AsSpan((int)startFrame * 2, fromHead * 2).CopyTo(stereo);
        }

        stereo[(fromHead * 2)..(frames * 2)].Clear();
        return frames;
    }

    /// <summary>
    /// Takes the last source frames, decoded by a stream that reached the end, and makes the first
    /// frames of the first block again with them as history, so a loop has no seam. Stream thread.
    /// </summary>
    internal void LearnTail(ReadOnlySpan<float> tail)
    {
        if (_tailKnown || Source.Kernel is not { } kernel)
        {
            return;
        }

        lock (_gate)
        {
            if (_tailKnown)
            {
                return;
            }

            var known = tail.ToArray();
            var window = new float[kernel.Taps * 4];
            known.CopyTo(window, 0);
            Source.HeadSource.CopyTo(window, kernel.Taps * 2);
            var head = (float[])_head.Clone();
            var count = (int)Math.Min(HeadFrames, (((kernel.Half - 1) * kernel.To) / kernel.From) + 1);
            for (var n = 0; n < count; n++)
            {
                kernel.Compute(window, -kernel.Taps, n, head.AsSpan(n * 2, 2));
            }

            Volatile.Write(ref _tail, known);
            Volatile.Write(ref _head, head);
            _tailKnown = true;
        }
    }

    /// <summary>A fresh decoder on the clip's file region, at its start.</summary>
    internal SourceDecoder OpenDecoder() => _openDecoder();

    /// <summary>True the first time only: damage in the file is reported once per clip.</summary>
    internal bool FirstDamage() => Interlocked.Exchange(ref _damageLogged, 1) == 0;

    /// <summary>True the first time only: a stream that falls behind is reported once per clip.</summary>
    internal bool FirstUnderrun() => Interlocked.Exchange(ref _underrunLogged, 1) == 0;
}
