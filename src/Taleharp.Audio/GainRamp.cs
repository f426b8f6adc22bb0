namespace Taleharp.Audio;

/// <summary>One gain stage of a voice: where it set out from, where it goes, and how far on the audio clock it has got.</summary>
internal struct GainRamp
{
    public float From;
    public float To;
    public long Frames;
    public long Done;
    public GainCurve Curve;

    // Frames the ramp holds at From before it sets off, counted in Frames.
    public long Wait;

    public GainRamp() => (From, To) = (1f, 1f);

    public readonly bool IsMoving => Done < Frames;

    /// <summary>The gain <paramref name="ahead"/> frames after where the ramp is now.</summary>
    public readonly float ValueAt(long ahead)
    {
        var at = Done + ahead;
        if (at >= Frames)
        {
            return To;
        }

        if (at < Wait)
        {
            return From;
        }

        var u = (float)((double)(at - Wait) / (Frames - Wait));
        switch (Curve)
        {
            case GainCurve.Decibels when From > 0 && To > 0:
                return From * MathF.Pow(To / From, u);
            case GainCurve.EqualPower:
                var s = MathF.Sin(u * MathF.PI / 2);
                return MathF.Sqrt(Math.Max(0f, (From * From) + (((To * To) - (From * From)) * s * s)));
            default:
                return From + ((To - From) * u);
        }
    }

    /// <summary>Sets off from <paramref name="from"/> towards <paramref name="to"/> after <paramref name="wait"/> frames; 0 frames is there at once.</summary>
    public void Start(float from, float to, long frames, GainCurve curve, long wait = 0)
    {
        From = from;
        To = to;
        Wait = frames > 0 ? Math.Max(0, wait) : 0;
        Frames = Math.Max(0, frames) + Wait;
        Done = 0;
        Curve = curve;
    }

    public void Advance(long frames)
    {
        if (IsMoving)
        {
            Done = Math.Min(Frames, Done + frames);
        }
    }
}
