using System.Runtime.CompilerServices;
using Taleharp.Audio;
using Taleharp.Platform;

namespace Taleharp.OwnSounds;

/// <summary>
/// Serves the user's own sounds beside the packaged ones: a clip path of a category and an own
/// sound's name ("Audio/Music/Tavern theme") loads that sound's stored file, with the gain that
/// levels it; every other path goes to the packaged loader.
/// </summary>
public sealed class OwnSoundClipLoader : ClipLoader
{
    private const string ClipFolder = "Audio/";

    // The gain and name of each clip handed out; a clip dropped by every channel drops out of here too.
    private readonly ConditionalWeakTable<AudioClip, Levelled> _served = new();

    // Own clips handed out while their files open, to tell the user of one that does not.
    private readonly List<(string SoundType, string Name, PendingClip Clip)> _opening = [];

    public OwnSoundClipLoader(ClipLoader packaged, OwnSoundLibrary library)
    {
        Packaged = packaged ?? throw new ArgumentNullException(nameof(packaged));
        Library = library ?? throw new ArgumentNullException(nameof(library));

        // A clip that sounds on while its sound is renamed goes by the new name (a scene saved now keeps that).
        Library.Renamed += (soundType, oldName, newName) =>
        {
            foreach (var (_, served) in _served)
            {
                if (served.SoundType == soundType && served.Name == oldName)
                {
                    served.Name = newName;
                }
            }
        };
    }

    public OwnSoundLibrary Library { get; }

    /// <summary>An own sound's stored file is gone or cannot be played: its category and name, for the user.</summary>
    public event Action<string, string>? Unplayable;

    public ClipLoader Packaged { get; }

    public override AudioClip? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OwnOf(path) is not { } own)
        {
            return Packaged.Load(path);
        }

        var clip = Library.Files.OpenClip(own.FileName);
        if (clip is null)
        {
            Unplayable?.Invoke(own.SoundType, own.Name);
            return null;
        }

        if (clip is PendingClip { IsReady: false } pending && !_opening.Exists(o => ReferenceEquals(o.Clip, pending)))
        {
            _opening.Add((own.SoundType, own.Name, pending));
        }

        _served.AddOrUpdate(clip, new Levelled(LoudnessTargets.Factor(LoudnessTargets.Bounded(own.GainDb, own.TruePeakDb)), own.SoundType) { Name = own.Name });
        return clip;
    }

    public override AudioClip? Prepare(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OwnOf(path) is not { } own)
        {
            return Packaged.Prepare(path);
        }

        // Its gain and name are those a tap gets: the mixer hands this same clip to the tap's load.
        var clip = Library.Files.PrepareClip(own.FileName);
        if (clip is not null)
        {
            _served.AddOrUpdate(clip, new Levelled(LoudnessTargets.Factor(LoudnessTargets.Bounded(own.GainDb, own.TruePeakDb)), own.SoundType) { Name = own.Name });
        }

        return clip;
    }

    /// <summary>The packaged loader's, then an own sound whose stored file would not open is told, as one gone is.</summary>
    public override void Pump()
    {
        Packaged.Pump();
        for (var i = 0; i < _opening.Count; i++)
        {
            var (soundType, name, clip) = _opening[i];
            if (!clip.IsSettled)
            {
                continue;
            }

            _opening.RemoveAt(i--);
            if (clip.Error is not (null or ObjectDisposedException or OutOfMemoryException))
            {
                Unplayable?.Invoke(soundType, name);
            }
        }
    }

    public override float GainOf(AudioClip clip) =>
        _served.TryGetValue(clip, out var served) ? served.Gain : Packaged.GainOf(clip);

    public override string? SoundNameOf(AudioClip clip) =>
        _served.TryGetValue(clip, out var served) ? served.Name : Packaged.SoundNameOf(clip);

    public override string? DataPathOf(string soundType, string soundName) =>
        Library.Find(soundType, soundName) is { } own ? Library.Files.DataPathOf(own.FileName) : Packaged.DataPathOf(soundType, soundName);

    public override bool Knows(string soundType, string soundName) =>
        Library.Find(soundType, soundName) is not null || Packaged.Knows(soundType, soundName);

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

    private sealed class Levelled(float gain, string soundType)
    {
        public float Gain { get; } = gain;

        public string SoundType { get; } = soundType;

        public required string Name { get; set; }
    }
}
