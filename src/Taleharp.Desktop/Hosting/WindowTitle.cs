using Taleharp.Platform;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// Keeps the window's title naming what sounds: "Quiet Tavern · Creaking Door — Taleharp", or
/// the app's name alone while nothing does. Set through <see cref="apply"/>, only when it changes.
/// </summary>
public sealed class WindowTitle : Component
{
    public SoundChannel[] channels = [];

    public Action<string> apply = static _ => { };

    public string Current { get; private set; } = DesktopApp.Title;

    /// <summary>The title for the channels as they are now, in their order.</summary>
    public static string For(IEnumerable<SoundChannel> channels, ClipLoader? clips = null)
    {
        var playing = channels.Where(c => c.IsPlaying && c.Clip is not null)
            .Select(c => clips is null ? ChannelNowPlaying.NameOf(c.Clip) : ChannelNowPlaying.NameOf(c.Clip, clips)).ToList();
        return playing.Count == 0 ? DesktopApp.Title : string.Join(" · ", playing) + " — " + DesktopApp.Title;
    }

    protected override void OnFrame(FrameTime time)
    {
        var title = For(channels, Services.Clips);
        if (title != Current)
        {
            Current = title;
            apply(title);
        }
    }
}
