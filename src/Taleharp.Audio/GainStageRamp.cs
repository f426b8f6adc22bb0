namespace Taleharp.Audio;

/// <summary>
/// A gain stage's ramp as it stands: from where it set out to its target over <see cref="Frames"/>
/// frames, <see cref="Done"/> of them gone (below 0 while it still waits for its start). Read off one
/// voice and set on another, the second moves in step with the first on the same clock.
/// </summary>
public readonly record struct GainStageRamp(float From, float To, long Frames, long Done, GainCurve Curve)
{
    /// <summary>Still on its way to <see cref="To"/>.</summary>
    public bool IsMoving => Done < Frames;

    /// <summary>A stage that stays at <paramref name="value"/>.</summary>
    public static GainStageRamp At(float value) => new(value, value, 0, 0, GainCurve.Linear);
}
