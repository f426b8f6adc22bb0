namespace Taleharp.Audio.Loudness;

/// <summary>
/// The largest absolute value of a stereo signal between its samples too: each channel is
/// oversampled four times by a windowed-sinc interpolator, as a true-peak meter does.
/// </summary>
internal sealed class TruePeak
{
    private const int Factor = 4;
    private const int Taps = 12;

    private static readonly float[][] Phases = BuildPhases();

    private readonly float[] _left = new float[Taps];
    private readonly float[] _right = new float[Taps];
    private int _at;

    public float Peak { get; private set; }

    public void Add(float l, float r)
    {
        _left[_at] = l;
        _right[_at] = r;
        _at = (_at + 1) % Taps;
        Peak = Math.Max(Peak, Math.Max(Math.Abs(l), Math.Abs(r)));
        for (var p = 1; p < Factor; p++)
        {
            var phase = Phases[p];
            float sl = 0, sr = 0;
            for (var t = 0; t < Taps; t++)
            {
                var i = (_at + t) % Taps;
                sl += phase[t] * _left[i];
                sr += phase[t] * _right[i];
            }

            Peak = Math.Max(Peak, Math.Max(Math.Abs(sl), Math.Abs(sr)));
        }
    }

    // Phase p gives the value p/4 of a sample after the middle of the window (a Hann-windowed sinc).
    private static float[][] BuildPhases()
    {
        var phases = new float[Factor][];
        for (var p = 0; p < Factor; p++)
        {
            phases[p] = new float[Taps];
            for (var t = 0; t < Taps; t++)
            {
                var x = t - ((Taps / 2) - 1) - ((double)p / Factor);
                var sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                var w = (x + (Taps / 2)) / Taps;
                var window = 0.5 - (0.5 * Math.Cos(2 * Math.PI * Math.Clamp(w, 0, 1)));
                phases[p][t] = (float)(sinc * window);
            }
        }

        return phases;
    }
}
