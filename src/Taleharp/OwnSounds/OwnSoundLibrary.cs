using System.Globalization;
using Taleharp.Catalogue;
using Taleharp.Platform;

namespace Taleharp.OwnSounds;

/// <summary>
/// The user's own sounds: the list as stored, and the one place it changes. Every change is
/// written at once; one that cannot be written is undone, so what plays is what is stored.
/// A stored file goes only when no entry names it any more.
/// </summary>
public sealed class OwnSoundLibrary
{
    /// <summary>The sub-category tab of each category view that lists the own sounds.</summary>
    public const string TabLabel = "My sounds";

    // The loudness meter's absolute gate: a peak below it is nothing a listener hears.
    private const double SilentPeakDb = -70.0;

    private readonly List<OwnSoundRecord> _sounds = [];
    private readonly Dictionary<(string SoundType, string Name), OwnSoundRecord> _byName = [];
    private readonly PlatformLog _log;

    public OwnSoundLibrary(IOwnSoundFiles files, PlatformLog log)
    {
        Files = files ?? throw new ArgumentNullException(nameof(files));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        var read = files.ReadList();
        ListProblem = read.Problem;

        // Linear in the list's length: taken names in a set, and for each stem the suffix to try next.
        var next = new Dictionary<(string, string), int>();
        foreach (var sound in read.Sounds)
        {
            if (!IsSoundType(sound.SoundType))
            {
                // Kept out of the room but not out of the file until the next change is saved.
                _log.Write($"Own sounds: entry \"{sound.Name}\" ({sound.SoundType}) is not usable and is left out");
                continue;
            }

            // A hand-edited list may hold a name the room cannot show or store in a playlist (a comma,
            // a twin, a catalogue name): the sound is kept under a name it can, not dropped at the next save.
            var clean = OwnSoundNames.Clean(sound.Name);
            var stem = clean.Length == 0 ? "My sound" : clean;
            var from = next.GetValueOrDefault((sound.SoundType, stem), 1);
            var name = OwnSoundNames.Unique(sound.SoundType, stem, n => Find(sound.SoundType, n) is not null, from, out var used);
            next[(sound.SoundType, stem)] = used;
            if (name != sound.Name)
            {
                _log.Write($"Own sounds: entry \"{sound.Name}\" ({sound.SoundType}) is listed as \"{name}\", a name the room can show");
            }

            Insert(_sounds.Count, sound with { Name = name });
        }

        if (ListProblem is not null)
        {
            _log.Write("Own sounds: " + ListProblem);
        }
    }

    public IOwnSoundFiles Files { get; }

    /// <summary>What was wrong with the stored list when it was read (it was moved aside); none when it was fine.</summary>
    public string? ListProblem { get; }

    public IReadOnlyList<OwnSoundRecord> Sounds => _sounds;

    /// <summary>The list changed: a sound added, renamed or removed.</summary>
    public event Action? Changed;

    /// <summary>A sound got a new name: its category, the old name and the new.</summary>
    public event Action<string, string, string>? Renamed;

    public static bool IsSoundType(string soundType) => soundType is SoundType.Atmosphere or SoundType.SFX or SoundType.Music;

    /// <summary>How a category is named to the user.</summary>
    public static string ChannelName(string soundType) => soundType switch
    {
        SoundType.Atmosphere => "Atmospheres",
        SoundType.SFX => "Effects",
        _ => "Music",
    };

    /// <summary>The names of one category's own sounds, in the order they were added.</summary>
    public List<string> NamesOf(string soundType) => [.. _sounds.Where(s => s.SoundType == soundType).Select(s => s.Name)];

    public OwnSoundRecord? Find(string soundType, string name) => _byName.GetValueOrDefault((soundType, name));

    /// <summary>
    /// Adds a measured file under a name made from the file's own; the same file already in the
    /// category is not added twice. Returns the entry, or none with <paramref name="message"/>
    /// saying why nothing was added.
    /// </summary>
    public OwnSoundRecord? Add(string soundType, string sourcePath, MeasuredFile measured, out string message)
    {
        ArgumentNullException.ThrowIfNull(measured);
        if (!IsSoundType(soundType))
        {
            message = $"\"{soundType}\" is no channel.";
            ForgetUnused(measured.FileName);
            return null;
        }

        if (_sounds.Find(s => s.SoundType == soundType && s.FileName == measured.FileName) is { } same)
        {
            message = $"\"{Path.GetFileName(sourcePath)}\" is in {ChannelName(soundType)} › {TabLabel} already, as \"{same.Name}\".";
            return null;
        }

        // The title in the file's tags names it better than a file name like "03 - track.flac".
        var given = measured.Title is { } title && OwnSoundNames.Clean(title) is { Length: > 0 } clean ? clean : OwnSoundNames.FromFile(sourcePath);
        var name = OwnSoundNames.Unique(soundType, given, n => Find(soundType, n) is not null);
        var gain = Math.Round(LoudnessTargets.GainDb(soundType, measured.IntegratedLufs, measured.TruePeakDb), 2);
        var sound = new OwnSoundRecord(name, soundType, measured.FileName, gain, Math.Round(measured.IntegratedLufs, 2), Math.Round(measured.TruePeakDb, 2));
        Insert(_sounds.Count, sound);
        if (!TrySave($"add \"{name}\""))
        {
            RemoveAt(_sounds.Count - 1);
            ForgetUnused(measured.FileName);
            message = $"\"{Path.GetFileName(sourcePath)}\" could not be added: the list of own sounds cannot be written (the log says more).";
            return null;
        }

        _log.Write(string.Create(CultureInfo.InvariantCulture,
            $"Own sounds: added \"{name}\" ({soundType}) from {sourcePath} as {measured.FileName}: {measured.IntegratedLufs:0.0} LUFS, {measured.TruePeakDb:0.0} dBTP, gain {gain:+0.0;-0.0;0.0} dB"));
        message = $"Added \"{name}\" to {ChannelName(soundType)} › {TabLabel}.";
        if (IsSilent(measured))
        {
            message += " It is silent: nothing in it can be heard.";
            _log.Write($"Own sounds: \"{name}\" ({soundType}) is silent");
        }

        if (measured.DamagedAt is { } damaged)
        {
            message += $" It is damaged at {damaged:h\\:mm\\:ss}: a moment there is skipped.";
        }

        Changed?.Invoke();
        return sound;
    }

    /// <summary>Renames a sound; returns why not, or none when it was renamed.</summary>
    public string? Rename(string soundType, string name, string newName)
    {
        if (Find(soundType, name) is not { } sound)
        {
            return $"\"{name}\" is not among your sounds.";
        }

        var clean = OwnSoundNames.Clean(newName);
        if (clean.Length == 0)
        {
            return "A name needs a letter or a digit.";
        }

        if (clean == name)
        {
            return null;
        }

        if (Find(soundType, clean) is not null || OwnSoundNames.InCatalogue(soundType, clean))
        {
            return $"\"{clean}\" is taken in {ChannelName(soundType)}.";
        }

        var at = _sounds.IndexOf(sound);
        Replace(at, sound with { Name = clean });
        if (!TrySave($"rename \"{name}\""))
        {
            Replace(at, sound);
            return "The list of own sounds cannot be written (the log says more).";
        }

        _log.Write($"Own sounds: renamed \"{name}\" ({soundType}) to \"{clean}\"");
        Renamed?.Invoke(soundType, name, clean);
        Changed?.Invoke();
        return null;
    }

    /// <summary>
    /// Removes a sound and, when no other entry uses it, its stored file. Playlists and scenes keep
    /// the name: they show it as missing, and importing it again under that name brings it back.
    /// </summary>
    public bool Remove(string soundType, string name)
    {
        if (Find(soundType, name) is not { } sound)
        {
            return false;
        }

        var at = _sounds.IndexOf(sound);
        RemoveAt(at);
        if (!TrySave($"remove \"{name}\""))
        {
            Insert(at, sound);
            return false;
        }

        ForgetUnused(sound.FileName);
        _log.Write($"Own sounds: removed \"{name}\" ({soundType})");
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// Nothing in it reaches the ear: its peak is digital silence or under the loudness meter's own
    /// gate. A short sound reads no loudness but has a peak, so it is not taken for silence.
    /// </summary>
    public static bool IsSilent(MeasuredFile measured) =>
        measured is not null && !(measured.TruePeakDb > SilentPeakDb);

    /// <summary>Deletes a stored file that no entry names.</summary>
    internal void ForgetUnused(string fileName)
    {
        if (_sounds.Any(s => s.FileName == fileName))
        {
            return;
        }

        try
        {
            Files.DeleteFile(fileName);
        }
        catch (IOException e)
        {
            _log.Write($"Own sounds: {fileName} could not be deleted ({e.Message})");
        }
    }

    private void Insert(int at, OwnSoundRecord sound)
    {
        _sounds.Insert(at, sound);
        _byName[(sound.SoundType, sound.Name)] = sound;
    }

    private void RemoveAt(int at)
    {
        _byName.Remove((_sounds[at].SoundType, _sounds[at].Name));
        _sounds.RemoveAt(at);
    }

    private void Replace(int at, OwnSoundRecord sound)
    {
        RemoveAt(at);
        Insert(at, sound);
    }

    private bool TrySave(string what)
    {
        try
        {
            Files.WriteList(_sounds);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Own sounds: could not {what}: the list cannot be written ({e.Message})");
            return false;
        }
    }
}
