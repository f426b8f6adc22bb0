using Taleharp.Audio;
using Taleharp.Platform;
using Taleharp.Ui;

namespace Taleharp.Widgets;

/// <summary>Shows, every frame, the name of what a channel holds, dimmed while it does not sound.</summary>
public sealed class ChannelNowPlaying : Component
{
    public required SoundChannel channel;

    public required TextLabel label;

    public Colour soundingColour;

    public Colour quietColour;

    /// <summary>Where in a list the sound is ("3 of 12"), shown after its name; none for a single sound.</summary>
    public Func<string?>? place;

    /// <summary>The sound name of a clip: its file name without folder or extension.</summary>
    public static string NameOf(AudioClip? clip)
    {
        if (clip is null)
        {
            return "Nothing playing";
        }

        var name = clip.Name.Replace('\\', '/');
        var slash = name.LastIndexOf('/');
        if (slash >= 0)
        {
            name = name[(slash + 1)..];
        }

        foreach (var extension in new[] { ".ogg", ".mp3", ".wav" })
        {
            if (name.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            {
                return name[..^extension.Length];
            }
        }

        return name;
    }

    /// <summary>The sound name of a clip as its loader knows it (an own sound's file is named after its content), else from its file.</summary>
    public static string NameOf(AudioClip? clip, ClipLoader clips) =>
        clip is not null && clips.SoundNameOf(clip) is { } name ? name : NameOf(clip);

    protected override void OnFrame(FrameTime time)
    {
        var clip = channel.Clip;
        var name = NameOf(clip, Services.Clips);
        label.Text = place?.Invoke() is { } at ? $"{name} · {at}" : name;
        label.TextColour = clip is not null && channel.IsPlaying ? soundingColour : quietColour;
    }
}
