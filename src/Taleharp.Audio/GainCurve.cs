namespace Taleharp.Audio;

/// <summary>The way a voice's gain stage travels from where it is to its target.</summary>
public enum GainCurve
{
    /// <summary>Straight in amplitude: a fade to silence reaches it exactly at its end.</summary>
    Linear,

    /// <summary>Straight in decibels, as an ear hears a dip; between two gains above 0 (linear otherwise).</summary>
    Decibels,

    /// <summary>The power moves along a quarter sine, so two voices crossfading this way keep their sum as loud.</summary>
    EqualPower,
}
