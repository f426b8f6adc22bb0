using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Playlists;
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Playlists;

/// <summary>What a user does with playlists in the built sound room, and what the favourites list then shows.</summary>
internal static class PlaylistSteps
{
    public static FavouritesManager Store(this HeadlessRoom room) => room.Room.Playlists;

    /// <summary>The favourites list.</summary>
    public static UiNode Content(this HeadlessRoom room) => room.Room.PlaylistTabs._content;

    /// <summary>The rows the favourites list shows once the frame's deferred destructions are done.</summary>
    public static IEnumerable<SoundListing> LiveRows(this HeadlessRoom room) =>
        room.Content().Children.Where(c => !c.IsMarkedForDestruction).Select(c => c.GetComponent<SoundListing>()!);

    /// <summary>(type, name) of every shown row in list order; the type as its icon shows it.</summary>
    public static IEnumerable<(string?, string)> ShownRows(this HeadlessRoom room) =>
        room.LiveRows().Select(r => (TypeShown(room, r), r._text.Text));

    public static string? TypeShown(this HeadlessRoom room, SoundListing row)
    {
        var icon = row._soundIcon.Picture;
        return icon == room.Look.SfxPicture ? SoundType.SFX
            : icon == room.Look.MusicPicture ? SoundType.Music
            : icon == room.Look.AtmospherePicture ? SoundType.Atmosphere
            : null;
    }

    public static FavouritesSoundTabButton PlaylistTab(this HeadlessRoom room, string label) =>
        room.Room.PlaylistTabs.Node.FindDescendant(label)!.GetComponent<FavouritesSoundTabButton>()!;

    /// <summary>Taps a playlist tab, opening the favourites view first when it is hidden, as a user must.</summary>
    public static void SelectTab(this HeadlessRoom room, string label)
    {
        var tab = room.PlaylistTab(label).Node;
        if (!tab.ActiveInHierarchy)
        {
            room.SelectFavouritesCategory();
            room.Host.RunFrame();
        }

        room.Host.Click(tab);
    }

    public static void SelectFavouritesCategory(this HeadlessRoom room) => room.Host.Click(room.Tagged(TabGroup.FavouriteTag));

    public static UiNode MenuButton(this HeadlessRoom room, string playlist) => room.Room.PlaylistMenu.FindDescendant(playlist)!;

    /// <summary>A row of a catalogue list, filled as the catalogue fills it; any name will do.</summary>
    public static SoundListing CatalogueRow(this HeadlessRoom room, string soundType, string soundName)
    {
        var row = room.Scene.Instantiate(room.Room.RowTemplate, room.Room.AtmoTabs._content);
        row.setSoundInformation(soundType, soundName, false);
        return row;
    }

    /// <summary>The more button of a catalogue row, then a playlist button of the menu.</summary>
    public static void AddFromCatalogue(this HeadlessRoom room, string soundType, string soundName, string playlistName)
    {
        var row = room.CatalogueRow(soundType, soundName);
        if (!row.moreButton.ActiveInHierarchy)
        {
            throw new InvalidOperationException("The catalogue lists are hidden; open a catalogue category first.");
        }

        room.Host.Click(row.moreButton);
        room.Host.Click(room.MenuButton(playlistName));
    }

    public static void Remove(this HeadlessRoom room, SoundListing row) => room.Host.Click(row.removeButton);

    public static SoundListing ListedRow(this HeadlessRoom room, string name) => room.LiveRows().First(r => r._text.Text == name);

    /// <summary>A tab over the favourites list whose label names no playlist, as a mistyped label would.</summary>
    public static FavouritesSoundTabButton AddStrayTab(this HeadlessRoom room, string label)
    {
        var tabs = room.PlaylistTab(PlaylistNames.Favourites).Node.Parent!;
        var node = room.Host.Node(label, tabs);
        var background = node.AddComponent(new Image());
        var text = room.Host.Node("Label", node).AddComponent(new TextLabel { Text = label });
        var tab = node.AddComponent(new FavouritesSoundTabButton { favouritesTabGroup = room.Room.PlaylistTabs, background = background, buttonNameLabel = text });
        room.Host.RunFrame();
        return tab;
    }
}
