/*
 * Gives the room its user-added sounds: the import panel with its progress bars, the rename
 * dialog, and the rename and remove buttons on the rows. Everything hangs on the library in _own;
 * without one, OwnSoundsUi and OwnSoundsTab return null and nothing is built. OwnSoundsUi stores
 * the rename dialog in _ownRename, where the row buttons made by OwnRowButtons find it.
 * WireOwnSounds needs a finished SoundRoom and ties the library's Changed event to the search and
 * the three tabs, so a changed list reaches them without the dialogs taking part.
 */
using System.Numerics;
using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Mix;
using Taleharp.Mixes;
using Taleharp.OwnSounds;
using Taleharp.Ui;
using Taleharp.Widgets;
using static Taleharp.Widgets.RoomNodes;

namespace Taleharp.Room;

public sealed partial class SoundRoomBuilder
{
    // Set while the room is built, for the rows the "My sounds" tabs make later.
    private OwnSoundRenameDialog? _ownRename;

    /// <summary>
    /// "Add sounds…" at the end of the search row, its panel and the rename dialog above the
    /// rest; none where the host keeps no own sounds.
    /// </summary>
    private const float OwnSoundsAddWidth = 140f;

    /// <summary>
    /// Works from the inside out: widgets first, then the importer that is given them, then the
    /// AddSoundsPanel that holds the importer, and the bindings to each once it exists. The top bar
    /// must already be there, since the second progress bar is hung on it. The returned Panels pair
    /// each scrim with the method that closes it.
    /// </summary>
    private OwnSoundsRoom? OwnSoundsUi(UiNode managers, UiNode client, BrowserParts browser, MixRecall mixer, OneShotPlayer oneShots)
    {
        if (_own is not { } library)
        {
            return null;
        }

        var add = TextButton(browser.Node, "AddSoundsButton", "Add sounds…", _look.Control, _look.Accent, _look.BodySize);
        add.Node.Corner(Vector2.One, Vector2.Zero, new Vector2(OwnSoundsAddWidth, _look.SearchHeight));

        var (scrim, card, close) = ModalCard(client, "AddSoundsPanel", new Vector2(620f, 380f), "Add sounds", "CloseAddSounds");
        var pending = Label(card, "Pending", "", _look.SmallSize, _look.TextDim);
        pending.Wrap = true;
        pending.Node.Top(54f, 44f, 18f, 18f);

        var choose = TextButton(card, "ChooseFiles", "Choose files…", _look.Control, _look.Text, _look.BodySize);
        choose.Node.Corner(new Vector2(0f, 1f), new Vector2(18f, -106f), new Vector2(160f, 40f));
        var fieldBox = Box(card, "PathField", _look.Surface, 8f, catchesPointer: true).Top(106f, 40f, 190f, 18f);
        var fieldText = Label(fieldBox, "Text", "", _look.BodySize, _look.Text);
        fieldText.Node.Stretch(12f, 0f, 12f, 0f);
        // The selection takes the look's highlight colour, or its tab hover colour where no
        // highlight is set.
        var field = fieldBox.AddComponent(new TextField { Display = fieldText, Placeholder = "or type a path: /home/me/Music/theme.ogg", MaxLength = 4096, SelectionColour = _look.Highlight ?? _look.TabHover });

        Label(card, "ChannelHint", "Import into the channel of", _look.SmallSize, _look.TextDim).Node.Top(158f, 22f, 18f, 18f);
        // The order matters: the three buttons are bound by index further down, 0 to the
        // atmosphere import, 1 to effects and 2 to music.
        var channels = new (string Name, string Text, Colour Colour)[]
        {
            ("ImportAtmosphere", "Atmospheres", _look.Atmosphere),
            ("ImportEffect", "Effects", _look.Sfx),
            ("ImportMusic", "Music", _look.Music),
        };
        var buttons = new Button[channels.Length];
        for (var i = 0; i < channels.Length; i++)
        {
            buttons[i] = TextButton(card, channels[i].Name, channels[i].Text, channels[i].Colour, _look.TextOnColour, _look.BodySize);
            // Left edges at 18, 214 and 410; with a width of 184 that leaves gaps of 12 and ends
            // at 594 in a card 620 wide.
            buttons[i].Node.Corner(new Vector2(0f, 1f), new Vector2(18f + (i * 196f), -186f), new Vector2(184f, 44f));
        }

        var status = Label(card, "Status", "", _look.BodySize, _look.Text);
        status.Wrap = true;
        status.Node.Top(240f, 44f, 18f, 18f);
        var panelBar = ProgressBar(card, "ImportProgress", 10f);
        panelBar.Track.Top(286f, 10f, 18f, 18f);
        var message = Label(card, "Message", "", _look.SmallSize, _look.Notice);
        message.Wrap = true;
        message.Node.Top(302f, 60f, 18f, 18f);

        var stop = TextButton(card, "StopImports", "Stop importing", _look.Control, _look.Text, _look.SmallSize);
        stop.Node.Corner(new Vector2(1f, 1f), new Vector2(-56f, -12f), new Vector2(150f, 32f));
        stop.Node.SetActive(false);

        // Along the foot of the top bar too, so a long import is seen while the panel is closed; a click on it opens the panel and its stop button.
        var topBar = client.FindDescendant("TopBar")!;
        var barBar = ProgressBar(topBar, "ImportProgressTop", 0f);
        // Both anchors lie on the bar's bottom edge and span its full width, so the offsets alone
        // make the height, here 6.
        barBar.Track.AnchorMin = Vector2.Zero;
        barBar.Track.AnchorMax = new Vector2(1f, 0f);
        barBar.Track.Pivot = new Vector2(0.5f, 0f);
        barBar.Track.OffsetMin = Vector2.Zero;
        barBar.Track.OffsetMax = new Vector2(0f, 6f);
        var openFromBar = barBar.Track.AddComponent(new Button());
        // Both bars go to the one importer, so the panel and the top bar follow the same import.
        var importer = managers.AddComponent(new OwnSoundImporter { library = library, status = status, stopButton = stop.Node, progressBars = [panelBar, barBar] });
        stop.Bind(importer, static i => i.StopAll());
        var panel = managers.AddComponent(new AddSoundsPanel { panel = scrim, pendingLabel = pending, pathField = field, message = message, importer = importer });
        add.Bind(panel, static p => p.Open());
        openFromBar.Bind(panel, static p => p.Open());
        close.Bind(panel, static p => p.Close());
        DismissOutside(scrim, card).Bind(panel, static p => p.Close());
        choose.Bind(panel, static p => p.ChooseFiles());
        buttons[0].Bind(panel, static p => p.ImportAsAtmosphere());
        buttons[1].Bind(panel, static p => p.ImportAsEffect());
        buttons[2].Bind(panel, static p => p.ImportAsMusic());
        scrim.SetActive(false);

        var rename = RenameDialog(managers, client, library);
        managers.AddComponent(new OwnSoundRenames { library = library, mixer = mixer, oneShots = oneShots });
        _ownRename = rename;
        return new OwnSoundsRoom { Library = library, Importer = importer, AddPanel = panel, Rename = rename, Panels = [(scrim, panel.Close), (rename.dialog, rename.Close)] };
    }

    /// <summary>A track with a fill from its left edge, hidden until something imports.</summary>
    private (UiNode Track, UiNode Fill) ProgressBar(UiNode parent, string name, float radius)
    {
        var track = Box(parent, name, _look.Control, radius, catchesPointer: true);
        var fill = Box(track, "Fill", _look.Accent, radius);
        fill.AnchorMin = Vector2.Zero;
        // Both anchors stand at x = 0, so the fill has no width yet; an AnchorMax.X of 0.25 would
        // cover a quarter of the track.
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.OffsetMin = Vector2.Zero;
        fill.OffsetMax = Vector2.Zero;
        track.SetActive(false);
        return (track, fill);
    }

    /// <summary>The notices of the import and of a damaged list go to the room's notice line; a change of the list refills a shown "My sounds" tab.</summary>
    private void WireOwnSounds(SoundRoom room)
    {
        // Needs both the built own-sounds part and the clip loader; with either missing, none of
        // the events below is hooked up.
        if (room.OwnSounds is not { } own || _ownClips is not { } loader)
        {
            return;
        }

        // Remembers the notices already given for as long as the handler lives, so a broken sound
        // that is tried again does not repeat itself on the notice line. The channel is part of
        // the text, so the same name in two channels gives two notices.
        var told = new HashSet<string>(StringComparer.Ordinal);
        loader.Unplayable += (soundType, name) =>
        {
            var text = $"\"{name}\" ({OwnSoundLibrary.ChannelName(soundType)} › {OwnSoundLibrary.TabLabel}) cannot be played: its stored file is missing or damaged (the log says more).";
            if (told.Add(text))
            {
                room.Notify(text);
            }
        };

        own.Importer.Notice += room.Notify;
        own.Importer.NoticeGone += room.Withdraw;
        // Passes the whole list, each sound under the category of its type. It is called once now
        // for the sounds already in the library and again at every change.
        void Searchable() => room.Extras.Search.AlsoFind([.. own.Library.Sounds.Select(s => (Categories.Of(s.SoundType), s.Name))]);
        Searchable();
        own.Library.Changed += () =>
        {
            Searchable();
            room.AtmoTabs.RefreshOwnSounds();
            room.SfxTabs.RefreshOwnSounds();
            room.MusicTabs.RefreshOwnSounds();
        };
        // The list may have been found damaged before there was a room to tell, so the problem is
        // read from the library here.
        if (own.Library.ListProblem is { } problem)
        {
            room.Notify(problem);
        }
    }

    /// <summary>The "My sounds" tab of a category view on its node, when the room keeps own sounds.</summary>
    private OwnSoundsTab? OwnSoundsTab(UiNode? tab, Category category)
    {
        if (_own is not { } library || tab is null)
        {
            return null;
        }

        var soundType = category.Key();
        // Names asks the library afresh at each call, so a refreshed tab gets the present list.
        // RowAdded puts the two buttons on a row the tab reports.
        return new OwnSoundsTab { Tab = tab, Names = () => library.NamesOf(soundType), RowAdded = row => OwnRowButtons(row, soundType, library) };
    }

    /// <summary>Rename and remove on an own sound's row, left of its more button; remove asks once more on the same button.</summary>
    private void OwnRowButtons(SoundListing row, string soundType, OwnSoundLibrary library)
    {
        // Read once, as the row is added: both handlers keep this name, whatever the label shows
        // later.
        var name = row._text.Text;
        // Ends the name 232 from the right edge: Rename covers 48 to 134, Remove 140 to 226, and 6
        // are left free. The vertical offset is kept as it was.
        row._text.Node.OffsetMax = new Vector2(-232f, row._text.Node.OffsetMax.Y);
        var rename = TextButton(row.Node, "RenameButton", "Rename", _look.Control, _look.Text, _look.SmallSize);
        rename.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-48f, 0f), new Vector2(86f, 32f));
        var remove = TextButton(row.Node, "RemoveOwnButton", "Remove", _look.Control, _look.Danger, _look.SmallSize);
        remove.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-140f, 0f), new Vector2(86f, 32f));
        var removeLabel = remove.Node.GetComponentInChildren<TextLabel>()!;
        // Reads the field at the press, not when the row is made; without a dialog the press does
        // nothing.
        rename.AddListener(() => _ownRename?.Open(soundType, name));
        remove.AddListener(() =>
        {
            // The label's text is the state: the first press turns it to "Sure?", and a press that
            // finds it so removes the sound. The string compared and the string set must stay the
            // same.
            if (removeLabel.Text != "Sure?")
            {
                removeLabel.Text = "Sure?";
                return;
            }

            library.Remove(soundType, name);
        });
    }

    /// <summary>
    /// The OwnSoundRenameDialog goes on the managers node, so it is not switched off with the scrim
    /// it controls. Cancel and a click outside the card both end in Close.
    /// </summary>
    private OwnSoundRenameDialog RenameDialog(UiNode managers, UiNode client, OwnSoundLibrary library)
    {
        var naming = NameDialog(client, "RenameSoundDialog", "Rename", "A name", OwnSoundNames.MaxLength, "Rename");
        var dialog = managers.AddComponent(new OwnSoundRenameDialog { library = library, dialog = naming.Scrim, title = naming.Title, nameField = naming.Field, message = naming.Message });
        naming.Ok.Bind(dialog, static d => d.Confirm());
        naming.Cancel.Bind(dialog, static d => d.Close());
        DismissOutside(naming.Scrim, naming.Card).Bind(dialog, static d => d.Close());
        naming.Scrim.SetActive(false);
        return dialog;
    }
}
