using Taleharp.Catalogue;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Playback;

/// <summary>One category's channel with its controls: what every per-channel operation works on.</summary>
public sealed class ChannelStrip
{
    public required Category Category { get; init; }

    public required SoundChannel Channel { get; init; }

    public required Slider VolumeSlider { get; init; }

    public required Button PlayButton { get; init; }

    public required Button PauseButton { get; init; }

    /// <summary>The start of the log line a change of the slider writes.</summary>
    public required string VolumeLogPrefix { get; init; }
}
