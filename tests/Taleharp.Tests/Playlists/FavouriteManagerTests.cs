/*
 * Runs a FavouriteManager on a headless host and checks the comma-joined name lists it keeps in
 * the preferences under atmoFavourites, musicFavourites and sfxFavourites, and the entries it
 * builds from them under the tagged list node. The constructor prepares that node and the three
 * templates. A test then stores its lists and calls Start, in that order, because the entries are
 * built from what is stored when the frame runs. Later adds and removes reach the preferences but
 * leave the built entries as they are.
 */
using Taleharp.Playlists;
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Playlists;

public sealed class FavouriteManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly UiNode _list;

    public FavouriteManagerTests()
    {
        _list = _host.Node("Favourite List");
        // The manager looks its list up by this tag, not by the node's name; without it no entry
        // is built.
        _list.Tag = FavouriteManager.ListTag;
        foreach (var name in new[] { "AtmoPrefab", "MusicPrefab", "SFXPrefab" })
        {
            RegisterTemplate(name);
        }
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void With_no_stored_lists_nothing_is_built()
    {
        var store = Start();

        Assert.Empty(_list.Children);
        // An absent key loads as one placeholder name, which fills the list in memory but builds
        // no entry.
        Assert.Equal(["No Atmospheres favourited"], store.atmoSounds);
        Assert.Equal(["No Music favourited"], store.musicSounds);
        Assert.Equal(["No SFX favourited"], store.sfxSounds);
        Assert.Empty(_host.LogLines);
    }

    [Fact]
    public void Entries_are_built_atmospheres_then_music_then_effects_each_named_and_labelled_in_stored_order()
    {
        // Stored in the reverse of the expected order, so the order of the entries cannot come
        // from the order of writing.
        _host.Services.Prefs.SetString("sfxFavourites", "Creaking Door");
        _host.Services.Prefs.SetString("musicFavourites", "Sea Shanty,Dark Hall");
        _host.Services.Prefs.SetString("atmoFavourites", "Quiet Tavern");

        Start();

        Assert.Equal(["Quiet Tavern", "Sea Shanty", "Dark Hall", "Creaking Door"], _list.Children.Select(c => c.Name));
        Assert.Equal(
            ["Quiet Tavern", "Sea Shanty", "Dark Hall", "Creaking Door"],
            _list.Children.Select(c => c.GetComponentInChildren<TextLabel>()!.Text));
        // An entry's root takes the sound's name, but its first child keeps the name Template gave
        // it, which tells which template the entry was built from.
        Assert.Equal(["AtmoPrefab", "MusicPrefab", "MusicPrefab", "SFXPrefab"], _list.Children.Select(c => c.Children[0].Name));
    }

    [Fact]
    public void Adds_append_duplicates_and_removes_take_out_the_first_occurrence_and_delete_an_emptied_key()
    {
        var prefs = _host.Services.Prefs;
        // A key of the playlist store that differs from musicFavourites only in its wording; it
        // must come through the edits below unchanged.
        prefs.SetString("FavouritesMusic", "Sea Shanty");
        prefs.SetString("atmoFavourites", "Sea Shanty");
        // Registering the name again replaces the template from the constructor with one that has
        // no label, so the build has to cope and log it.
        _host.Services.Templates.Register("AtmoPrefab", new UiNode("no label"));
        var store = Start();

        // No music is stored yet, so this first add must write the name alone, without the
        // placeholder in front of it.
        store.AddFavouriteSoundMusic("Sea Shanty");
        store.AddFavouriteSoundMusic("Dark Hall");
        store.AddFavouriteSoundMusic("Sea Shanty");
        Assert.Equal("Sea Shanty,Dark Hall,Sea Shanty", prefs.GetString("musicFavourites"));
        Assert.Equal(["Sea Shanty", "Dark Hall", "Sea Shanty"], store.LoadFavouriteSoundsMusic());

        store.RemoveFavouriteSoundMusic("Sea Shanty");
        Assert.Equal("Dark Hall,Sea Shanty", prefs.GetString("musicFavourites"));
        // Names are matched with their case, so this removes nothing and the stored text stays the
        // same.
        store.RemoveFavouriteSoundMusic("sea shanty");
        Assert.Equal("Dark Hall,Sea Shanty", prefs.GetString("musicFavourites"));

        store.RemoveFavouriteSoundMusic("Dark Hall");
        store.RemoveFavouriteSoundMusic("Sea Shanty");
        // Taking out the last name deletes the key instead of storing an empty value, so the list
        // counts as never stored.
        Assert.False(prefs.HasKey("musicFavourites"));

        // The playlist store's keys and the other lists are not touched, and no entry changes before the next run.
        Assert.Equal("Sea Shanty", prefs.GetString("FavouritesMusic"));
        Assert.Equal("Sea Shanty", prefs.GetString("atmoFavourites"));
        Assert.Equal(["Sea Shanty"], _list.Children.Select(c => c.Name));
        Assert.Equal(["FavouriteManager: template \"AtmoPrefab\" has no text label; the entry \"Sea Shanty\" shows no name."], _host.LogLines);
    }

    [Fact]
    public void Adjacent_and_trailing_commas_load_empty_names()
    {
        // Splitting keeps empty parts: three commas give four names, the second and the last of
        // them empty, and each still gets its entry.
        _host.Services.Prefs.SetString("atmoFavourites", "Quiet Tavern,,Campfire,");

        var store = Start();

        Assert.Equal(["Quiet Tavern", "", "Campfire", ""], store.LoadFavouriteSoundsAtmo());
        Assert.Equal(["Quiet Tavern", "", "Campfire", ""], _list.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_missing_template_builds_nothing_of_its_type_with_a_log_line_and_the_others_still_appear()
    {
        // A host of its own, since the shared one already has all three templates registered.
        using var host = new HeadlessHost();
        var list = host.Node("Favourite List");
        list.Tag = FavouriteManager.ListTag;
        host.Services.Templates.Register("AtmoPrefab", Template("AtmoPrefab"));
        host.Services.Prefs.SetString("atmoFavourites", "Quiet Tavern");
        host.Services.Prefs.SetString("musicFavourites", "Sea Shanty");
        host.Node("Favourites").AddComponent<FavouriteManager>();

        host.RunFrame();

        Assert.Equal(["Quiet Tavern"], list.Children.Select(c => c.Name));
        // SFXPrefab is missing here too, but with no effects stored nothing needs it and no line
        // is logged.
        Assert.Equal(["FavouriteManager: no packaged template \"MusicPrefab\"; Music favourites are not shown."], host.LogLines);
        Assert.Equal("Sea Shanty", host.Services.Prefs.GetString("musicFavourites"));
    }

    [Fact]
    public void Without_the_tagged_list_node_nothing_is_built_and_the_stored_names_stay()
    {
        _list.Tag = "";
        _host.Services.Prefs.SetString("sfxFavourites", "Creaking Door");

        var store = Start();

        Assert.Empty(_list.Children);
        Assert.Equal(["Creaking Door"], store.sfxSounds);
        // Only the type with stored names is reported; the two empty lists add no line.
        Assert.Equal(["FavouriteManager: no node tagged \"FavouriteList\"; SFX favourites are not shown."], _host.LogLines);
        Assert.Equal("Creaking Door", _host.Services.Prefs.GetString("sfxFavourites"));
    }

    private static UiNode Template(string name)
    {
        // The root's name and the label's text are both meant to be overwritten by the sound's
        // name, so an entry left unfilled shows up in the comparisons.
        var template = new UiNode("Entry");
        var label = new UiNode(name);
        template.AddChild(label);
        label.AddComponent<TextLabel>().Text = "template text";
        return template;
    }

    private void RegisterTemplate(string name) => _host.Services.Templates.Register(name, Template(name));

    private FavouriteManager Start()
    {
        var store = _host.Node("Favourites").AddComponent<FavouriteManager>();
        // The lists are loaded and the entries built during this frame, so preferences, templates
        // and the tag must be set before Start is called.
        _host.RunFrame();
        return store;
    }
}
