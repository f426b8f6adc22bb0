/*
 * Completes the favourites side of the sound room. BindPlaylists fills the view that Browser left
 * empty, adds the playlist store to the managers node and connects the menu's buttons to it, so
 * browser, menu and row template must be built before. BindRowActions serves RowTemplate, which
 * calls it for the two buttons of a row.
 */
using Taleharp.Browser;
using Taleharp.Platform;
using Taleharp.Playlists;

namespace Taleharp.Desktop.Layout;

public static partial class SoundRoomLayout
{
    /// <summary>
    /// Both handlers receive the listing as an argument and capture nothing, as the row's own tap
    /// does.
    /// </summary>
    private static void BindRowActions(SoundListing listing, Button more, Button remove)
    {
        more.Bind(listing, static l => l.OnClick_MoreButton());
        remove.Bind(listing, static l => l.OnClick_RemoveSound());
    }

    /// <summary>The favourites view with its ten playlist tabs, the playlist store and the menu's buttons.</summary>
    private static void BindPlaylists(UiNode managers, BrowserParts browser, MenuParts menu, SoundListing template)
    {
        var view = browser.FavouritesView;
        var tabs = TabBlock(view, PlaylistNames.All.Count);
        // The list starts 8 below the tabs: ten tabs in rows of five take 88, so it begins at 96.
        var content = ListView(view, TabBlockHeight(PlaylistNames.All.Count) + 8f,
            "This playlist is empty. Add sounds to it with the ••• button of any sound.");
        var group = view.AddComponent(new FavouritesTabGroup
        {
            tabColourIdle = Theme.TabIdle,
            tabColourHover = Theme.TabHover,
            musicActiveColour = Theme.Favourites,
            _content = content,
        });
        foreach (var name in PlaylistNames.All)
        {
            // "Favourites" is the playlist shown first, so its tab starts drawn as selected.
            var first = name == PlaylistNames.Favourites;
            var tab = Ui.Box(tabs, name, first ? Theme.Favourites : Theme.TabIdle, 8f, catchesPointer: true);
            var label = Ui.Label(tab, "Label", name, 16f, first ? Colour.Black : Theme.Favourites, TextAlignment.Center);
            if (first)
            {
                tab.AddComponent(new FirstViewTab { anySelected = () => group.selectedTab is not null, background = tab.GetComponent<Image>()!, label = label, activeColour = Theme.Favourites });
            }

            tab.AddComponent(new FavouritesSoundTabButton { favouritesTabGroup = group });
        }

        // The store and the tab group share one content node. The active playlist must be the one
        // whose tab is drawn as selected above.
        var store = managers.AddComponent(new FavouritesManager
        {
            _soundListing = template,
            _favouriteContent = content,
            activePlaylist = PlaylistNames.Favourites,
        });
        foreach (var (button, label) in menu.Buttons)
        {
            var listing = button.Node.AddComponent(new PlaylistLising { buttonName = label });
            // The entry is passed along with the click, so a single store method serves all the
            // menu's buttons.
            button.Bind(store, static (m, p) => m.OnClick_AddToFavourites(p), listing);
        }
    }
}
