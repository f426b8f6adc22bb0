/*
 * Fills the favourites view with one tab per playlist above a single list, and joins the playlist
 * menu's buttons to the store. BindPlaylists needs the browser and the menu finished, because it
 * adds components to their nodes, and the row template, which it hands to the store. The tab group
 * and the store hold the same content node, and both are returned for the room to expose.
 */
using Taleharp.Browser;
using Taleharp.Playlists;
using Taleharp.Shell;
using Taleharp.Ui;
using Taleharp.Widgets;
using static Taleharp.Widgets.RoomNodes;

namespace Taleharp.Room;

public sealed partial class SoundRoomBuilder
{
    /// <summary>The favourites view with its ten playlist tabs, the playlist store and the menu's buttons.</summary>
    private PlaylistParts BindPlaylists(UiNode managers, BrowserParts browser, MenuParts menu, SoundListing template)
    {
        var view = browser.FavouritesView;
        var tabs = TabBlock(view, PlaylistNames.All.Count);
        // The list starts 8 below the tabs, whose height follows from their count: with five
        // columns, ten tabs take two rows and one spacing.
        var content = ListView(view, _look.TabBlockHeight(PlaylistNames.All.Count) + 8f,
            "This playlist is empty. Add sounds to it with the ••• button of any sound.");
        var group = view.AddComponent(new FavouritesTabGroup
        {
            tabColourIdle = _look.TabIdle,
            tabColourHover = _look.TabHover,
            musicActiveColour = _look.Favourites,
            _content = content,
        });
        foreach (var name in PlaylistNames.All)
        {
            // "Favourites" is the playlist shown first, so its tab starts drawn as selected.
            var first = name == PlaylistNames.Favourites;
            var tab = Box(tabs, name, first ? _look.Favourites : _look.TabIdle, 8f, catchesPointer: true);
            var background = tab.GetComponent<Image>()!;
            var label = Label(tab, "Label", name, _look.BodySize, first ? _look.TextOnColour : _look.Favourites, TextAlignment.Center);
            if (first)
            {
                // The lambda reads group.selectedTab each time it is called, not now, so a tab
                // chosen later is seen.
                tab.AddComponent(new FirstViewTab { anySelected = () => group.selectedTab is not null, background = background, label = label, activeColour = _look.Favourites, selectedTextColour = _look.TextOnColour });
            }

            tab.AddComponent(new FavouritesSoundTabButton { favouritesTabGroup = group, background = background, buttonNameLabel = label });
        }

        // Starts on the same playlist as the tab drawn selected above; change both together.
        var store = managers.AddComponent(new FavouritesManager
        {
            _soundListing = template,
            _favouriteContent = content,
            activePlaylist = PlaylistNames.Favourites,
        });
        foreach (var (button, label) in menu.Buttons)
        {
            var listing = button.Node.AddComponent(new PlaylistLising { buttonName = label });
            // The static lambda captures nothing: store and listing reach it through Bind's
            // arguments.
            button.Bind(store, static (m, p) => m.OnClick_AddToFavourites(p), listing);
        }

        return new PlaylistParts(group, store);
    }

    private sealed record PlaylistParts(FavouritesTabGroup Tabs, FavouritesManager Store);
}
