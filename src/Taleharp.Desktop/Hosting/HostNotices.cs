using Taleharp.Desktop.Hosting.Files;
using Taleharp.Mixes;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// What the user must know about the machine's faults, said once on screen in words: a
/// preference file set aside, saves that fail, the sound output lost. A notice goes when its
/// cause does (a save that works again, the sound back), and returns if the cause does.
/// </summary>
public sealed class HostNotices(Action<string> show, Action<string> withdraw)
{
    public const string NoDevice = "No audio device: Taleharp runs silently; every control still works.";

    public const string SoundLost = "Sound output lost: Taleharp plays silently and keeps every sound's place, and plays again as soon as the sound server is back.";

    private string? _saveNotice;

    /// <summary>Once at start: no device to play through, a file that could not be read and was set aside.</summary>
    public void AtStart(FilePrefStore prefs, bool hasDevice)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!hasDevice)
        {
            show(NoDevice);
        }

        if (prefs.InvalidTextCopyPath is { } copy)
        {
            show($"Some playlist names in {prefs.Path} were not valid text and show with \uFFFD in their place; the file as it was is kept as {copy}.");
        }

        if (prefs.UnreadableEntries.Count > 0)
        {
            var count = prefs.UnreadableEntries.Count;
            show($"{(count == 1 ? "One entry" : $"{count} entries")} of the preference file {prefs.Path} could not be read and {(count == 1 ? "is" : "are")} left out (kept in the file as {(count == 1 ? "it is" : "they are")}); the rest was read.");
        }

        if (prefs.QuarantinedPath is { } aside)
        {
            show($"The preference file {prefs.Path} could not be read; it is kept as {aside}, and Taleharp started with empty playlists.");
        }
    }

    /// <summary>When the mix stops or starts reaching a device.</summary>
    public void DeviceChanged(bool hasDevice)
    {
        if (hasDevice)
        {
            withdraw(NoDevice);
            withdraw(SoundLost);
        }
        else
        {
            show(SoundLost);
        }
    }

    /// <summary>Once a frame: a save that began to fail, or works again; the notice names what waits to be saved.</summary>
    public void Watch(FilePrefStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var text = prefs.SaveFailure is { } failure
            ? $"{Unsaved(prefs.UnsavedKeys)} cannot be saved to {prefs.Path} ({failure}). Your changes are kept, and saved as soon as that works again."
            : null;
        if (text == _saveNotice)
        {
            return;
        }

        if (_saveNotice is { } shown)
        {
            withdraw(shown);
        }

        _saveNotice = text;
        if (text is not null)
        {
            show(text);
        }
    }

    /// <summary>What the changed keys hold, as the user knows it: "Scenes", "Playlists", "Settings", or two or three of them.</summary>
    private static string Unsaved(IReadOnlyCollection<string> keys)
    {
        var kinds = new List<string>();
        if (keys.Any(k => k.StartsWith(SavedMixStore.Key, StringComparison.Ordinal)))
        {
            kinds.Add("scenes");
        }

        if (keys.Count == 0 || keys.Any(k => k.StartsWith("Playlist", StringComparison.Ordinal) || k.StartsWith("Favourites", StringComparison.Ordinal)))
        {
            kinds.Add("playlists");
        }

        if (keys.Any(k => !k.StartsWith(SavedMixStore.Key, StringComparison.Ordinal) && !k.StartsWith("Playlist", StringComparison.Ordinal) && !k.StartsWith("Favourites", StringComparison.Ordinal)))
        {
            kinds.Add("settings");
        }

        var text = kinds.Count == 1 ? kinds[0] : string.Join(", ", kinds.Take(kinds.Count - 1)) + " and " + kinds[^1];
        return char.ToUpperInvariant(text[0]) + text[1..];
    }
}
