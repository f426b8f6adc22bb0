namespace Taleharp.Ui;

/// <summary>
/// The factors a channel's level is the product of, besides the user's volume. Each has one
/// writer, so no part of the mix ever has to switch another off to be heard.
/// </summary>
public enum ChannelGain
{
    /// <summary>The dip under effects; written by the auto-duck.</summary>
    Duck,

    /// <summary>Stop-all's fade to silence.</summary>
    Fade,

    /// <summary>A recalled mix's crossfade into the channel.</summary>
    Crossfade,
}
