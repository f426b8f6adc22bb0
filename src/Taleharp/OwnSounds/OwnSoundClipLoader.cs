using System.Runtime.CompilerServices;
using Taleharp.Platform;

namespace Taleharp.OwnSounds;

/// <summary>
/// Serves the user's own sounds beside the packaged ones: a clip path of a category and an own
/// sound's name ("Audio/Music/Tavern theme") loads that sound's stored file, with the gain that
/// levels it; every other path goes to the packaged loader.
/// </summary>
public sealed class OwnSoundClipLoader(ClipLoader packaged, OwnSoundLibrary library) : ClipLoader
{
    private const string ClipFolder = "Audio/";

    // The gain and name of each clip handed out; a clip dropped by every channel drops out of here too.
    private readonly ConditionalWeakTable<AudioClip, Levelled> _served = new();

    public OwnSoundLibrary Library { get; } = library ?? throw new ArgumentNullException(nameof(library));

    public ClipLoader Packaged { get; } = packaged ?? throw new ArgumentNullException(nameof(packaged));

    public override AudioClip? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OwnOf(path) is not { } own)
        {
            return Packaged.Load(path);
        }

        var clip = Library.Files.OpenClip(own.FileName);
        if (clip is not null)
        {
            _served.AddOrUpdate(clip, new Levelled(LoudnessTargets.Factor(own.GainDb), own.Name));
        }

        return clip;
    }

    public override float GainOf(AudioClip clip) =>
        _served.TryGetValue(clip, out var served) ? served.Gain : Packaged.GainOf(clip);

    public override string? SoundNameOf(AudioClip clip) =>
        _served.TryGetValue(clip, out var served) ? served.Name : Packaged.SoundNameOf(clip);

    public override string? DataPathOf(string soundType, string soundName) =>
        Library.Find(soundType, soundName) is { } own ? Library.Files.DataPathOf(own.FileName) : Packaged.DataPathOf(soundType, soundName);

    private OwnSoundRecord? OwnOf(string path)
    {
        if (!path.StartsWith(ClipFolder, StringComparison.Ordinal))
        {
            return null;
        }

        var rest = path[ClipFolder.Length..];
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        return slash <= 0 ? null : Library.Find(rest[..slash], rest[(slash + 1)..]);
    }

    private sealed record Levelled(float Gain, string Name);
}
