using Taleharp.Audio.Decoding;

namespace Taleharp.Audio.Tests;

/// <summary>
/// A decoder with no file: frame i holds <see cref="Sample"/>(i) on both sides. A test can hold
/// its reads (a slow disk), make it fail from a frame on (damage), and see when it is closed.
/// </summary>
internal sealed class ScriptedDecoder : SourceDecoder
{
    private readonly long _failAt;
    private readonly ManualResetEventSlim _running = new(true);
    private long _frame;
    private int _reads;
    private volatile bool _disposed;

    public ScriptedDecoder(long frames, long failAt)
    {
        SampleRate = 48000;
        LengthFrames = frames;
        _failAt = failAt;
    }

    public int Reads => Volatile.Read(ref _reads);

    public bool Disposed => _disposed;

    /// <summary>Distinct values below the limiter's knee, exact in a float.</summary>
    public static float Sample(long frame) => ((frame % 3000) + 1) / 4096f;

    public void Stall() => _running.Reset();

    public void Resume() => _running.Set();

    public override int Read(Span<float> stereo)
    {
        _running.Wait();
        Interlocked.Increment(ref _reads);
        if (_frame >= _failAt)
        {
            throw new InvalidDataException($"damaged at frame {_frame}");
        }

        var frames = FramesToRead(stereo, 4096, _frame);
        for (var i = 0; i < frames; i++)
        {
            stereo[i * 2] = stereo[(i * 2) + 1] = Sample(_frame + i);
        }

        _frame += frames;
        return Math.Max(0, frames);
    }

    public override long Position => _frame;

    public override bool SeeksQuickly => true;

    public override void Seek(long frame) => _frame = frame;

    public override void Dispose()
    {
        _disposed = true;
        _running.Set();
    }

    protected override void Rewind() => _frame = 0;
}
