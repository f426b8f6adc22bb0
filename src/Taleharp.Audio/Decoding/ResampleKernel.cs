using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Taleharp.Audio.Decoding;

/// <summary>
/// The filter of one rate conversion: a Kaiser-windowed sinc (32 taps at upsampling) in a table of
/// phases. Output frame n is the dot product of the taps with the source frames from
/// <see cref="FirstSource"/>(n) on, so it depends on those frames alone: a whole decode and a
/// stream that starts anywhere compute the very same samples.
/// </summary>
internal sealed class ResampleKernel
{
    private const int ZeroCrossings = 16;
    private const int MaxPhases = 1024;
    private const double Rolloff = 0.95;
    private const double KaiserBeta = 8.6;

    /// <summary>The largest magnitude an output sample may have.</summary>
    internal const float MaxMagnitude = 2f;

    // Each tap twice, as the frames are laid out (left, right): the dot product then runs on four
    // floats at a time over the interleaved source. Taps is even, so a phase is whole vectors.
    private readonly float[] _table;

    public ResampleKernel(int from, int to)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(from);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(to);
        FromRate = from;
        ToRate = to;
        var gcd = Gcd(from, to);
        From = from / gcd;
        To = to / gcd;
        Phases = (int)Math.Min(To, MaxPhases);
        var cutoff = Math.Min(1.0, (double)to / from) * Rolloff;
        Half = (int)Math.Ceiling(ZeroCrossings / cutoff);
        Taps = 2 * Half;
        _table = BuildTable(Phases, Half, cutoff);
    }

    public int FromRate { get; }

    public int ToRate { get; }

    /// <summary>The rates divided by their greatest common divisor.</summary>
    public long From { get; }

    public long To { get; }

    public int Phases { get; }

    public int Half { get; }

    public int Taps { get; }

    /// <summary>Bytes the table holds: what a cache of kernels spends.</summary>
    public long Bytes => _table.Length * sizeof(float);

    public static long OutputLength(int from, int to, long sourceLength) =>
        (long)(((BigInteger)sourceLength * to + from - 1) / from);

    public long OutputLength(long sourceLength) => OutputLength(FromRate, ToRate, sourceLength);

    /// <summary>The first source frame output frame <paramref name="outputFrame"/> reads; it reads <see cref="Taps"/> of them.</summary>
    public long FirstSource(long outputFrame) => ((outputFrame * From) / To) - Half + 1;

    /// <summary>
    /// Output frame <paramref name="outputFrame"/> from <paramref name="buffer"/>, whose first frame
    /// is source frame <paramref name="bufferStart"/> (two floats a frame).
    /// </summary>
    public void Compute(ReadOnlySpan<float> buffer, long bufferStart, long outputFrame, Span<float> result)
    {
        Locate(outputFrame, out var index, out var remainder);
        Compute(buffer, bufferStart, index, remainder, result);
    }

    /// <summary>
    /// Where output frame <paramref name="outputFrame"/> falls between source frames: the source
    /// frame at or before it and how far past it, in <see cref="To"/>ths of a source frame.
    /// </summary>
    public void Locate(long outputFrame, out long index, out long remainder)
    {
        var position = outputFrame * From;
        index = position / To;
        remainder = position - (index * To);
    }

    /// <summary>What <see cref="Locate"/> gives for the next output frame, without its divisions.</summary>
    public void Step(ref long index, ref long remainder)
    {
        remainder += From;
        while (remainder >= To)
        {
            remainder -= To;
            index++;
        }
    }

    /// <summary>The output frame that <see cref="Locate"/> put at <paramref name="index"/> and <paramref name="remainder"/>.</summary>
    public void Compute(ReadOnlySpan<float> buffer, long bufferStart, long index, long remainder, Span<float> result)
    {
        var phase = Phases == To ? (int)remainder : (int)(remainder * Phases / To);
        var first = (int)(index - Half + 1 - bufferStart);
        var floats = Taps * 2;
        var taps = _table.AsSpan(phase * floats, floats);
        var src = buffer.Slice(first * 2, floats);
        ref var t = ref MemoryMarshal.GetReference(taps);
        ref var x = ref MemoryMarshal.GetReference(src);

        // Two sums in turn, so one multiply need not wait for the add before it; no fused
        // multiply-add, so every machine's build of this code gives the same samples.
        var even = Vector128<float>.Zero;
        var odd = Vector128<float>.Zero;
        var k = 0;
        for (; k + 8 <= floats; k += 8)
        {
            even += Vector128.LoadUnsafe(ref x, (nuint)k) * Vector128.LoadUnsafe(ref t, (nuint)k);
            odd += Vector128.LoadUnsafe(ref x, (nuint)(k + 4)) * Vector128.LoadUnsafe(ref t, (nuint)(k + 4));
        }

        if (k < floats)
        {
            even += Vector128.LoadUnsafe(ref x, (nuint)k) * Vector128.LoadUnsafe(ref t, (nuint)k);
        }

        var sum = even + odd;
        var left = sum.GetElement(0) + sum.GetElement(2);
        var right = sum.GetElement(1) + sum.GetElement(3);

        // The filter rings past a full-scale step (Gibbs); the bound keeps a hostile square wave
        // within what the limiter is built for.
        result[0] = Math.Clamp(left, -MaxMagnitude, MaxMagnitude);
        result[1] = Math.Clamp(right, -MaxMagnitude, MaxMagnitude);
    }

    private static float[] BuildTable(int phases, int half, double cutoff)
    {
        var taps = 2 * half;
        var table = new float[phases * taps * 2];
        var weights = new float[taps];
        var norm = Bessel0(KaiserBeta);
        for (var p = 0; p < phases; p++)
        {
            var frac = (double)p / phases;
            double sum = 0;
            for (var k = 0; k < taps; k++)
            {
                var x = k - half + 1 - frac;
                var w = Math.Abs(x) >= half ? 0 : Bessel0(KaiserBeta * Math.Sqrt(1 - (x / half * (x / half)))) / norm;
                var s = x == 0 ? 1 : Math.Sin(Math.PI * cutoff * x) / (Math.PI * cutoff * x);
                var v = cutoff * s * w;
                weights[k] = (float)v;
                sum += v;
            }

            // Unity gain at DC for every phase, so no phase-dependent ripple.
            for (var k = 0; k < taps; k++)
            {
                var weight = (float)(weights[k] / sum);
                table[(((p * taps) + k) * 2) + 0] = weight;
                table[(((p * taps) + k) * 2) + 1] = weight;
            }
        }

        return table;
    }

    private static double Bessel0(double x)
    {
        double sum = 1, term = 1;
        for (var k = 1; k < 50; k++)
        {
            term *= x / (2 * k) * (x / (2 * k));
            sum += term;
            if (term < sum * 1e-12)
            {
                break;
            }
        }

        return sum;
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0)
        {
            (a, b) = (b, a % b);
        }

        return a;
    }
}
