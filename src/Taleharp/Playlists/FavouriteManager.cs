using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Playlists;

/// <summary>
/// The older favourites store: one list per category, no playlists, under keys of its own. Before
/// the first frame it shows one entry per stored name under the node tagged "FavouriteList", each
/// a copy of the category's packaged template.
/// </summary>
/// <remarks>
/// Where it is used: nowhere in the sound room as built today. No other component calls it and the
/// room places it on no node; the room only registers the three templates it copies ("AtmoPrefab",
/// "MusicPrefab", "SFXPrefab"). It acts when a screen puts it on a node beside a node tagged
/// "FavouriteList" and binds its add and remove operations to controls; its tests do that. The
/// playlists the user sees are <see cref="FavouritesManager"/>'s, under other keys, so the two
/// stores never touch each other's lists.
/// </remarks>
public sealed class FavouriteManager : Component
{
    public const string ListTag = "FavouriteList";

    public string[] atmoSounds = [];
    public string[] musicSounds = [];
    public string[] sfxSounds = [];

    private static readonly Family Atmo = new("atmoFavourites", "No Atmospheres favourited", "AtmoPrefab", SoundType.Atmosphere);
    private static readonly Family Music = new("musicFavourites", "No Music favourited", "MusicPrefab", SoundType.Music);
    private static readonly Family Sfx = new("sfxFavourites", "No SFX favourited", "SFXPrefab", SoundType.SFX);

    public List<string> LoadFavouriteSoundsAtmo() => Load(Atmo);

    public List<string> LoadFavouriteSoundsMusic() => Load(Music);

    public List<string> LoadFavouriteSoundsSFX() => Load(Sfx);

    public void AddFavouriteSoundAtmo(string soundString) => Add(Atmo, soundString);

    public void AddFavouriteSoundMusic(string soundString) => Add(Music, soundString);

    public void AddFavouriteSoundSFX(string soundString) => Add(Sfx, soundString);

    public void RemoveFavouriteSoundAtmo(string soundString) => Remove(Atmo, soundString);

    public void RemoveFavouriteSoundMusic(string soundString) => Remove(Music, soundString);

    public void RemoveFavouriteSoundSFX(string soundString) => Remove(Sfx, soundString);

    public void LoadAllSavesAtmo() => atmoSounds = Build(Atmo, LoadFavouriteSoundsAtmo());

    public void LoadAllSavesMusic() => musicSounds = Build(Music, LoadFavouriteSoundsMusic());

    public void LoadAllSavesSFX() => sfxSounds = Build(Sfx, LoadFavouriteSoundsSFX());

    protected override void OnStart()
    {
        LoadAllSavesAtmo();
        LoadAllSavesMusic();
        LoadAllSavesSFX();
    }

    private List<string> Load(Family family)
    {
        var value = Services.Prefs.GetString(family.Key);
        return value.Length == 0 ? [family.Placeholder] : StoredNameList.Split(value);
    }

    private void Add(Family family, string soundString)
    {
        var prefs = Services.Prefs;
        prefs.SetString(family.Key, StoredNameList.Append(prefs.GetString(family.Key), soundString ?? ""));
    }

    private void Remove(Family family, string soundString)
    {
        var prefs = Services.Prefs;
        var remaining = StoredNameList.WithoutFirst(StoredNameList.Split(prefs.GetString(family.Key)), soundString);
        // The store commits at the end of the frame, so the deletion and the re-adds reach disk together.
        prefs.DeleteKey(family.Key);
        foreach (var name in remaining)
        {
            Add(family, name);
        }
    }

    private string[] Build(Family family, List<string> entries)
    {
        var kept = entries.ToArray();
        if (kept.Length == 0 || kept[0] == family.Placeholder)
        {
            return kept;
        }

        var template = Services.Templates.Get(family.Template);
        if (template is null)
        {
            Log.Write($"FavouriteManager: no packaged template \"{family.Template}\"; {family.SoundType} favourites are not shown.");
            return kept;
        }

        var list = Scene.FindWithTag(ListTag);
        if (list is null)
        {
            Log.Write($"FavouriteManager: no node tagged \"{ListTag}\"; {family.SoundType} favourites are not shown.");
            return kept;
        }

        foreach (var entry in kept)
        {
            if (entry == family.Placeholder)
            {
                break;
            }

            // The copy keeps the template's own layout values as its local ones under the list.
            var copy = Scene.Instantiate(template, list);
            copy.Name = entry;
            if (copy.GetComponentInChildren<TextLabel>() is { } label)
            {
                label.Text = copy.Name;
            }
            else
            {
                Log.Write($"FavouriteManager: template \"{family.Template}\" has no text label; the entry \"{entry}\" shows no name.");
            }
        }

        return kept;
    }

    private sealed record Family(string Key, string Placeholder, string Template, string SoundType);
}
