using Taleharp.Catalogue;

namespace Taleharp.OwnSounds;

/// <summary>
/// The level each channel's sounds are brought to: the same integrated loudness as the packaged
/// library's sounds of that category, so an own sound sits beside them without a jump of the
/// slider, and a true peak kept under -1 dBTP, so levelling never clips.
/// </summary>
public static class LoudnessTargets
{
    public const double MaxTruePeakDb = -1.0;

    // A silent or near-silent file would otherwise be raised by tens of dB into noise.
    private const double MaxRaiseDb = 24.0;
    private const double MaxCutDb = -40.0;

    /// <summary>Integrated loudness (LUFS) of a category: effects stand out, atmospheres lie under the rest.</summary>
    public static double TargetOf(string soundType) => soundType switch
    {
        SoundType.Atmosphere => -20.0,
        SoundType.SFX => -16.0,
        _ => -18.0,
    };

    /// <summary>
    /// The gain in dB that brings a sound of this loudness to its category's target, lowered where
    /// its true peak would pass the ceiling; 0 for a sound too quiet or short to measure.
    /// </summary>
    public static double GainDb(string soundType, double integratedLufs, double truePeakDb)
    {
        if (!double.IsFinite(integratedLufs))
        {
            return 0.0;
        }

        var gain = TargetOf(soundType) - integratedLufs;
        if (double.IsFinite(truePeakDb))
        {
            gain = Math.Min(gain, MaxTruePeakDb - truePeakDb);
        }

        return Math.Clamp(gain, MaxCutDb, MaxRaiseDb);
    }

    /// <summary>
    /// A stored gain kept to what an import could have given it: within the raise and cut, and no
    /// further up than the stored true peak allows. The list is the user's file; a gain written
    /// into it by hand must not drive a voice, which can go above full scale, into the limiter.
    /// </summary>
    public static double Bounded(double gainDb, double truePeakDb)
    {
        if (!double.IsFinite(gainDb))
        {
            return 0.0;
        }

        var gain = Math.Clamp(gainDb, MaxCutDb, MaxRaiseDb);
        return double.IsFinite(truePeakDb) ? Math.Min(gain, Math.Max(MaxCutDb, MaxTruePeakDb - truePeakDb)) : gain;
    }

    /// <summary>A gain in dB as a factor on the signal.</summary>
    public static float Factor(double gainDb) => double.IsFinite(gainDb) ? (float)Math.Pow(10.0, gainDb / 20.0) : 1f;
}
