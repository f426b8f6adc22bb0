using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Mix;
using Taleharp.Mixes;
using Taleharp.OwnSounds;
using Taleharp.Playlists;
using Taleharp.Ui;

namespace Taleharp.Room;

/// <summary>
/// Carries an own sound's new name into what stores it by name: the ten playlists of its
/// category, the saved scenes (the atmosphere or music they bring back, the effects they arm)
/// and the one-shots armed now, so a rename never leaves an entry behind that plays nothing.
/// </summary>
public sealed class OwnSoundRenames : Component
{
    public required OwnSoundLibrary library;
    public required MixRecall mixer;

    /// <summary>The armed one-shots, which fire by name; none where the room has no one-shot player.</summary>
    public OneShotPlayer? oneShots;

    protected override void OnCreate() => library.Renamed += Carry;

    protected override void OnDestroy() => library.Renamed -= Carry;

    private void Carry(string soundType, string oldName, string newName)
    {
        if (soundType == SoundType.SFX)
        {
            oneShots?.Rename(oldName, newName);
        }

        var lists = 0;
        foreach (var playlist in PlaylistNames.All)
        {
            var key = PlaylistNames.Key(playlist, soundType);
            var value = Services.Prefs.GetString(key);
            if (value.Length == 0)
            {
                continue;
            }

            var names = StoredNameList.Split(value);
            if (!names.Contains(oldName, StringComparer.Ordinal))
            {
                continue;
            }

            Services.Prefs.SetString(key, string.Join(",", names.Select(n => n == oldName ? newName : n)));
            lists++;
        }

        var scenes = 0;
        foreach (var scene in mixer.Store.Scenes.ToList())
        {
            var changed = scene with
            {
                Atmosphere = soundType == SoundType.Atmosphere && scene.Atmosphere?.SoundName == oldName ? scene.Atmosphere with { SoundName = newName } : scene.Atmosphere,
                Music = soundType == SoundType.Music && scene.Music?.SoundName == oldName ? scene.Music with { SoundName = newName } : scene.Music,
                OneShots = soundType == SoundType.SFX && scene.OneShots is { } shots ? [.. shots.Select(o => o.SoundName == oldName ? o with { SoundName = newName } : o)] : scene.OneShots,
            };
            if (!Same(changed, scene))
            {
                mixer.Store.Save(changed);
                scenes++;
            }
        }

        if (lists + scenes > 0)
        {
            Log.Write($"Own sounds: \"{oldName}\" is \"{newName}\" now in {lists} playlist(s) and {scenes} scene(s)");
            FavouritesManager.Instance?.ReloadActiveView();
        }
    }

    private static bool Same(SavedMix a, SavedMix b) =>
        a.Atmosphere == b.Atmosphere && a.Music == b.Music
        && (a.OneShots ?? []).SequenceEqual(b.OneShots ?? []);
}
