using Taleharp.Ui;

namespace Taleharp.Browser;

/// <summary>
/// A sub-category tab group of a catalogue view: the tab's label text picks a catalogue list,
/// compared exactly, and each of its names becomes one row copied from the template.
/// </summary>
/// <typeparam name="TButton">The group's kind of tab.</typeparam>
public abstract class CatalogueTabGroupBase<TButton> : SoundTabGroupBase<TButton>
    where TButton : SoundTabButtonBase<TButton>
{
    /// <summary>The row template; it must not sit under <see cref="SoundTabGroupBase{TButton}._content"/>, which every refill empties.</summary>
    public required SoundListing _soundListing;

    /// <summary>The "My sounds" tab with the user's own sounds of this category; none where the room has no own sounds.</summary>
    public OwnSoundsTab? ownSounds;

    /// <summary>The type every row of this group gets.</summary>
    protected abstract string RowSoundType { get; }

    /// <summary>Tab label to catalogue list, compared exactly; each call of a list gives a fresh one.</summary>
    protected abstract IReadOnlyDictionary<string, Func<List<string>>> Labels { get; }

    /// <summary>Lists the own sounds again when their tab is the one shown.</summary>
    public void RefreshOwnSounds()
    {
        if (selectedTab is { } tab && ListsOwnSounds(tab))
        {
            OnTabSelected(tab);
        }
    }

    protected override void FillList(TButton button)
    {
        if (ownSounds is { } own && ListsOwnSounds(button))
        {
            foreach (var sound in own.Names())
            {
                own.RowAdded(AddSoundListing(sound));
            }

            return;
        }

        // A label off by case or a blank matches nothing: the list stays empty, the tab selected.
        if (!Labels.TryGetValue(button.buttonNameLabel.Text, out var list))
        {
            return;
        }

        foreach (var sound in list())
        {
            AddSoundListing(sound);
        }
    }

    /// <summary>Whether the tab is the "My sounds" one, whatever its label reads.</summary>
    public bool ListsOwnSounds(TButton tab) => ownSounds is { } own && tab.Node == own.Tab;

    private SoundListing AddSoundListing(string sound)
    {
        var row = Scene.Instantiate(_soundListing, _content);
        row.setSoundInformation(RowSoundType, sound, false);
        return row;
    }
}
