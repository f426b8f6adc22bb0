namespace Taleharp.Audio.Loudness;

/// <summary>
/// Integrated loudness (ITU-R BS.1770 / EBU R128: K-weighting, 400 ms blocks every 100 ms, an
/// absolute gate at -70 LUFS and a relative gate 10 LU below) and true peak (4x oversampled) of
/// interleaved stereo float samples, fed in pieces of any size. Memory stays the same for any
/// length: gated blocks are kept as a histogram of their loudness, with their exact energies.
/// </summary>
public sealed class LoudnessMeter
{
    private const double AbsoluteGateLufs = -70.0;
    private const double RelativeGateLu = -10.0;
    private const double BinWidthLu = 0.01;

    // Blocks louder than this (far above full scale) all fall in the top bin.
    private const double TopLufs = 10.0;
    private const int Bins = (int)((TopLufs - AbsoluteGateLufs) / BinWidthLu) + 1;

    private readonly Biquad[] _shelf = new Biquad[2];
    private readonly Biquad[] _highPass = new Biquad[2];
    private readonly int _stepFrames;

    // Energy of the last four 100 ms steps; a block is the sum of four.
    private readonly double[] _steps = new double[4];
    private readonly long[] _binCounts = new long[Bins];
    private readonly double[] _binEnergy = new double[Bins];
    private readonly TruePeak _peak = new();
    private int _stepCount;
    private int _framesInStep;
    private double _stepEnergy;

    public LoudnessMeter(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
        _stepFrames = sampleRate / 10;

        // The two K-weighting stages, from their analogue prototypes at this rate.
        var k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        const double q1 = 0.7071752369554196;
        var a0 = 1 + (k / q1) + (k * k);
        var shelf = new Biquad(
            (vh + (vb * k / q1) + (k * k)) / a0,
            2 * ((k * k) - vh) / a0,
            (vh - (vb * k / q1) + (k * k)) / a0,
            2 * ((k * k) - 1) / a0,
            (1 - (k / q1) + (k * k)) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        const double q2 = 0.5003270373238773;
        a0 = 1 + (k / q2) + (k * k);
        var highPass = new Biquad(1, -2, 1, 2 * ((k * k) - 1) / a0, (1 - (k / q2) + (k * k)) / a0);
        _shelf[0] = _shelf[1] = shelf;
        _highPass[0] = _highPass[1] = highPass;
    }

    public int SampleRate { get; }

    public long Frames { get; private set; }

    /// <summary>Adds interleaved stereo frames (left, right, left, right...).</summary>
    public void Add(ReadOnlySpan<float> stereo)
    {
        if (stereo.Length % 2 != 0)
        {
            throw new ArgumentException("Stereo samples come in pairs.", nameof(stereo));
        }

        for (var i = 0; i < stereo.Length; i += 2)
        {
            double l = stereo[i], r = stereo[i + 1];
            if (!double.IsFinite(l) || !double.IsFinite(r))
            {
                // A broken sample would poison every sum after it; it counts as silence.
                l = r = 0;
            }

            _peak.Add((float)l, (float)r);
            l = _highPass[0].Process(_shelf[0].Process(l));
            r = _highPass[1].Process(_shelf[1].Process(r));
            _stepEnergy += (l * l) + (r * r);
            if (++_framesInStep == _stepFrames)
            {
                EndStep();
            }
        }

        Frames += stereo.Length / 2;
    }

    /// <summary>Integrated loudness in LUFS; negative infinity when nothing passed the gates (silence, or under 400 ms).</summary>
    public double IntegratedLufs
    {
        get
        {
            long count = 0;
            double energy = 0;
            for (var b = 0; b < Bins; b++)
            {
                count += _binCounts[b];
                energy += _binEnergy[b];
            }

            if (count == 0)
            {
                return double.NegativeInfinity;
            }

            var threshold = Lufs(energy / count) + RelativeGateLu;
            count = 0;
            energy = 0;
            for (var b = Math.Max(0, BinOf(threshold)); b < Bins; b++)
            {
                count += _binCounts[b];
                energy += _binEnergy[b];
            }

            return count == 0 ? double.NegativeInfinity : Lufs(energy / count);
        }
    }

    /// <summary>The true peak in dBTP (relative to full scale); negative infinity for silence.</summary>
    public double TruePeakDb => _peak.Peak > 0 ? 20 * Math.Log10(_peak.Peak) : double.NegativeInfinity;

    private static double Lufs(double meanEnergy) => -0.691 + (10 * Math.Log10(meanEnergy));

    private static int BinOf(double lufs) => (int)Math.Min(Bins - 1, Math.Floor((lufs - AbsoluteGateLufs) / BinWidthLu));

    private void EndStep()
    {
        _steps[_stepCount % 4] = _stepEnergy / _stepFrames;
        _stepCount++;
        _stepEnergy = 0;
        _framesInStep = 0;
        if (_stepCount < 4)
        {
            return;
        }

        var block = (_steps[0] + _steps[1] + _steps[2] + _steps[3]) / 4;
        if (block <= 0)
        {
            return;
        }

        var lufs = Lufs(block);
        if (lufs >= AbsoluteGateLufs)
        {
            var bin = BinOf(lufs);
            _binCounts[bin]++;
            _binEnergy[bin] += block;
        }
    }
}
