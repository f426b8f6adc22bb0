/*
 * Builds the parts of the room that are added to the finished browser, top bar and volume panel,
 * and wires them to the audio manager. Extras is the entry point: it puts the behaviour components
 * on the managers node, then calls one helper per piece of UI and passes in the components that
 * piece acts on. Some steps lean on earlier ones, because a helper may find a node by name or read
 * an offset that another helper set. Panels are built once, start hidden and are shown or closed
 * through listeners.
 */
using System.Numerics;
using Taleharp.Browser;
using Taleharp.Mix;
using Taleharp.Mixes;
using Taleharp.Playback;
using Taleharp.Search;
using Taleharp.Shell;
using Taleharp.Ui;
using Taleharp.Widgets;
using static Taleharp.Widgets.RoomNodes;

namespace Taleharp.Room;

public sealed partial class SoundRoomBuilder
{
    /// <summary>The shortcuts shown by F1, in the order they are listed.</summary>
    public static IReadOnlyList<(string Keys, string What)> ShortcutList { get; } =
    [
        ("Space", "Pause or resume everything that sounds"),
        ("1  2  3", "Play or pause the atmosphere, effect or music channel"),
        ("Ctrl+F", "Search all sounds"),
        ("Up  Down  Enter", "Move through the list and play the highlighted sound"),
        ("Home  End  PgUp  PgDn", "Jump to the first or last row, or a page up or down"),
        ("Left  Right", "Previous or next track of the music queue"),
        ("M", "Mute or unmute"),
        ("F1  or  ?", "Show or hide this list"),
        ("Esc", "Close the topmost panel, else stop the cue, else clear the search"),
        ("Shift+Esc", "Stop all: fade everything out and pause it"),
    ];

    /// <summary>
    /// Search, the master volume, stop-all, scenes and the keyboard, added to the built room:
    /// the browser and the top bar make room for them, the rest lies above the other panels.
    /// </summary>
    private RoomExtras Extras(UiNode managers, UiNode client, BrowserParts browser, TopParts top, VolumeParts volume, UiNode menu, UiNode settings, UiNode console, AudioManager audio, UIManagerSoundRoom ui, SoundListing template)
    {
        // Made before the search bar, which takes it. A look without a Highlight colour falls back
        // to TabHover; coveredBelow is the panel's full height less the strip that stays when it
        // is closed.
        var cursor = managers.AddComponent(new RowCursor { highlight = _look.Highlight ?? _look.TabHover, coveredBelow = _look.PanelHeight - _look.ClosedStrip });
        managers.AddComponent(new PlayingRows { audio = audio, playingColour = _look.Accent, textColour = _look.Text });
        var search = SearchBar(browser, template, cursor);

        // From here the components follow their dependencies: ducking and stop-all take the
        // one-shot player, stop-all also takes the cue, and the mixer takes stop-all, the
        // one-shots and the music UI.
        var oneShots = managers.AddComponent(new OneShotPlayer { Random = _oneShotRandom });
        var cue = managers.AddComponent(new CuePlayer());
        managers.AddComponent(new CueRows { cue = cue, idleColour = _look.Text, cueingColour = _look.Accent });
        var duck = managers.AddComponent(new AutoDuck { effects = audio.sfxPlayer, music = audio.musicPlayer, atmosphere = audio.atmoPlayer, oneShots = oneShots });
        var stopAll = managers.AddComponent(new StopAll { audioManager = audio, oneShots = oneShots, cue = cue });
        var music = MusicUi(managers, browser, volume, audio);
        var mixer = managers.AddComponent(new MixRecall { audio = audio, stopAll = stopAll, oneShots = oneShots, music = music });
        managers.AddComponent(new ReadyRows { oneShots = oneShots, mixer = mixer });
        // The stop button, the global hotkeys and the room shortcuts share this one routine, so
        // they cannot drift apart. Calling stopAll.Begin directly would skip settling the mixer
        // first.
        void StopEverything()
        {
            mixer.Settle();
            stopAll.Begin();
        }

        // Has to run before MixControls: it creates the node named MasterRow, which MixControls
        // finds by name and uses as a parent.
        var master = MasterControls(volume);
        var (repeat, oneShotEditor) = MixControls(client, volume, audio, duck, oneShots);
        // Has to run before SessionUi: it sets the notice line's right edge, which SessionUi reads
        // as the edge to go back to when no session is offered.
        var (scenesButton, stopButton, helpButton) = TopBarExtras(top);
        stopButton.AddListener(StopEverything);
        var session = SessionUi(managers, top, settings, mixer, master, duck);

        var scenes = ScenesPanel(client, mixer);
        scenesButton.AddListener(scenes.Open);
        var help = HelpPanel(client);
        // The panel's own active flag is the toggle's only state, so closing the panel by other
        // means never leaves this button out of step.
        helpButton.AddListener(() => help.SetActive(!help.ActiveSelf));

        var own = OwnSoundsUi(managers, client, browser, mixer, oneShots);
        var (hotkeys, hotkeySettings) = HotkeysUi(managers, client, settings, mixer, master, oneShots, StopEverything);
        var outputs = OutputsUi(client, settings, cue);
        // Each panel entry pairs a node with the action that closes it. Those with an owner close
        // through the owner's method; settings, console and help are only hidden. A new panel
        // needs an entry here for Esc to reach it. When own is null, the last spread adds nothing.
        var shortcuts = managers.AddComponent(new RoomShortcuts
        {
            audio = audio,
            search = search,
            master = master,
            helpPanel = help,
            rows = cursor,
            ui = ui,
            cue = cue,
            stopAll = StopEverything,
            previousTrack = music.Previous,
            nextTrack = music.Next,
            panels =
            [
                (menu, ui.OnClick_ClosePlaylistMenu),
                (settings, () => settings.SetActive(false)),
                (hotkeySettings.panel, hotkeySettings.Close),
                (outputs.panel, outputs.Close),
                (console, () => console.SetActive(false)),
                (scenes.panel, scenes.Close),
                (scenes.dialog, scenes.CloseDialog),
                (help, () => help.SetActive(false)),
                (oneShotEditor.panel, oneShotEditor.Close),
                .. own?.Panels ?? [],
            ],
        });

        return new RoomExtras
        {
            Search = search,
            Shortcuts = shortcuts,
            Cursor = cursor,
            Master = master,
            StopAll = stopAll,
            Duck = duck,
            OneShots = oneShots,
            OneShotControl = repeat,
            OneShotEditor = oneShotEditor,
            Mixer = mixer,
            Session = session,
            Scenes = scenes,
            HelpPanel = help,
            OwnSounds = own,
            Hotkeys = hotkeys,
            HotkeySettings = hotkeySettings,
            Music = music,
            Cue = cue,
            Outputs = outputs,
        };
    }

    /// <summary>A search field over the category tabs, and a results view beside the category views.</summary>
    private SoundSearchBox SearchBar(BrowserParts browser, SoundListing template, RowCursor cursor)
    {
        // The field's right inset leaves room for the play-all button plus a gap of 8, and, when
        // the room keeps own sounds, for the add button plus another 8.
        var height = _look.SearchHeight;
        var views = browser.Node.FindDescendant("Views")!;

        // "Add sounds…" sits at the end of the search row where the room keeps own sounds.
        var box = Box(browser.Node, "SearchField", _look.Surface, 10f, catchesPointer: true).Top(0f, height, 0f, (_own is null ? 0f : OwnSoundsAddWidth + 8f) + PlayAllWidth + 8f);
        // Left edge of the text: 14 without a magnifier picture, 42 with one, which is the glyph's
        // offset of 12, its width of 20 and a gap of 10.
        var inset = 14f;
        if (_look.SearchPicture is { } magnifier)
        {
            Node(box, "Glyph").Corner(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(20f, 20f))
                .AddComponent(new Image { Colour = _look.TextDim, Picture = magnifier });
            inset = 42f;
        }

        var text = Label(box, "Text", "", _look.BodySize, _look.Text);
        text.Node.Stretch(inset, 0f, 12f, 0f);
        // The limit of 60 stands twice, as MaxLength and in the words of FullHint; change them
        // together.
        var field = box.AddComponent(new TextField { Display = text, Placeholder = "Search all sounds   (Ctrl+F)", MaxLength = 60, FullHint = "   (60 letters at most)", SelectionColour = _look.Highlight ?? _look.TabHover });

        // Lies under the same Views node as the category views and is hidden at once, so the room
        // opens on a category. The search box gets both sets and can swap one for the other.
        var resultsView = Node(views, "SearchView").Stretch();
        var content = ListView(resultsView, 0f, "No sound matches this search.");
        resultsView.SetActive(false);
        return browser.Node.AddComponent(new SoundSearchBox
        {
            field = field,
            resultsView = resultsView,
            resultsContent = content,
            resultsScroll = content.Parent!.GetComponent<ScrollView>()!,
            rowTemplate = template,
            views = [browser.Group.atmoContentView, browser.Group.sfxContentView, browser.Group.musicContentView, browser.Group.favouriteContentView],
            categories = browser.Group,
            cursor = cursor,
            textColour = _look.Text,
            placeholderColour = _look.TextDim,
        });
    }

    /// <summary>
    /// The master slider and mute button on the right of the volume controller's title strip (the
    /// auto-duck switches go on its left): above the channel rows, and in reach while the controller
    /// is closed. They lie beside the title's button, not in it, so a press on them never folds the panel.
    /// </summary>
    private MasterVolumeControl MasterControls(VolumeParts volume)
    {
        // Keep the name, since MixControls looks this strip up by it. The height is ClosedStrip,
        // the part still showing when the controller is closed.
        var strip = Node(volume.Panel, "MasterRow").Top(0f, _look.ClosedStrip);
        var controls = Node(strip, "Master");
        // Both anchors sit on the right edge, so the offsets alone give the width of 330. On a
        // strip 1000 wide the block runs from 670 to 1000.
        controls.AnchorMin = new Vector2(1f, 0f);
        controls.AnchorMax = Vector2.One;
        controls.Pivot = new Vector2(1f, 0.5f);
        controls.OffsetMin = new Vector2(-330f, 0f);
        controls.OffsetMax = Vector2.Zero;

        var label = Label(controls, "Name", "Master", _look.BodySize, _look.Text);
        label.Node.Corner(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(62f, 30f));
        // The left inset of 66 clears the label, 62 wide; the right one of 100 clears the mute
        // button, which takes 74 plus 8 from the edge. That leaves 164 for the slider.
        var sliderNode = Node(controls, "MasterSlider").Stretch(66f, 12f, 100f, 12f);
        var slider = sliderNode.AddComponent(new Slider());
        _look.StyleSlider(sliderNode, _look.Accent);
        var mute = TextButton(controls, "Mute", "Mute", _look.Raised, _look.Text, _look.SmallSize);
        mute.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(74f, 30f));

        // Needs the slider and the text inside the mute button, so it comes after both, and the
        // bindings come after it. Bind passes the control as an argument, which lets the lambdas
        // be static and capture nothing.
        var master = controls.AddComponent(new MasterVolumeControl { slider = slider, muteLabel = mute.Node.GetComponentInChildren<TextLabel>()! });
        slider.Bind(master, static m => m.OnSlide_MasterVolume());
        mute.Bind(master, static m => m.ToggleMute());

        return master;
    }

    /// <summary>
    /// Places the buttons leftwards from the bar's right edge, 8 apart: stop-all covers 232 to 332,
    /// scenes 340 to 440, help 448 to 488. The notice line's edge at 490 and SessionUi's Resume
    /// button at 496 follow from these numbers, so move them together.
    /// </summary>
    private (Button Scenes, Button StopAll, Button Help) TopBarExtras(TopParts top)
    {
        var bar = top.Notice.Node.Parent!;
        top.Notice.Node.OffsetMax = new Vector2(-490f, top.Notice.Node.OffsetMax.Y);
        var stop = TextButton(bar, "StopAllButton", "Stop all", _look.Control, _look.Danger, _look.BodySize);
        stop.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-232f, 0f), new Vector2(100f, 40f));
        var scenes = TextButton(bar, "ScenesButton", "Scenes", _look.Control, _look.Accent, _look.BodySize);
        scenes.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-340f, 0f), new Vector2(100f, 40f));
        var help = TextButton(bar, "HelpButton", "?", _look.Control, _look.Text, _look.BodySize);
        help.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-448f, 0f), new Vector2(40f, 40f));
        return (scenes, stop, help);
    }

    /// <summary>
    /// "Resume" left of the top bar's buttons, shown while the last session is offered (the
    /// notice line gives way to it), and its switch on the settings page's top left corner.
    /// </summary>
    private SessionKeeper SessionUi(UiNode managers, TopParts top, UiNode settings, MixRecall mixer, MasterVolumeControl master, AutoDuck duck)
    {
        var bar = top.Notice.Node.Parent!;
        var resume = TextButton(bar, "ResumeButton", "Resume", _look.Accent, _look.TextOnColour, _look.BodySize);
        resume.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-496f, 0f), new Vector2(110f, 40f));
        var option = TextButton(settings, "ResumeAtStart", "", _look.Control, _look.Text, _look.BodySize);
        option.Node.Corner(new Vector2(0f, 1f), new Vector2(24f, -28f), new Vector2(360f, 44f));
        var keeper = managers.AddComponent(new SessionKeeper
        {
            mixer = mixer,
            master = master,
            duck = duck,
            resumeButton = resume.Node,
            resumeAtStartLabel = option.Node.GetComponentInChildren<TextLabel>()!,
        });
        resume.Bind(keeper, static k => k.Resume());
        option.Bind(keeper, static k => k.ToggleResumeAtStart());
        var notice = top.Notice.Node;
        // Read once, so that each event starts from the same base: -490 becomes -608 while Resume
        // shows, just past that button's far edge at 606, and -490 again afterwards. Reading the
        // offset inside the handler would shift the line by another 118 on a repeated offer.
        var right = notice.OffsetMax.X;
        keeper.OfferShown += shown => notice.OffsetMax = new Vector2(shown ? right - 118f : right, notice.OffsetMax.Y);
        resume.Node.SetActive(false);
        return keeper;
    }

    /// <summary>
    /// Builds the scenes card and the naming dialog as two scrims under client, then hands the
    /// nodes of both to one SavedMixPanel. That component sits on client, not on a scrim, so hiding
    /// either scrim does not hide the node that carries it.
    /// </summary>
    private SavedMixPanel ScenesPanel(UiNode client, MixRecall mixer)
    {
        var (scrim, card, close) = ModalCard(client, "ScenesPanel", new Vector2(560f, 520f), "Saved scenes", "CloseScenes");
        var save = TextButton(card, "SaveScene", "Save scene", _look.Accent, _look.TextOnColour, _look.BodySize);
        save.Node.Corner(new Vector2(0f, 1f), new Vector2(18f, -56f), new Vector2(160f, 40f));
        var hint = Label(card, "Hint", "Saves the atmosphere and music that sound now, where they are, the three volumes and the armed one-shots.", _look.SmallSize, _look.TextDim);
        hint.Wrap = true;
        hint.Node.Top(56f, 40f, 190f, 18f);
        var message = Label(card, "Message", "", _look.SmallSize, _look.Notice);
        message.Node.Top(100f, 22f, 18f, 18f);

        var content = CardList(card, 128f, 6f);

        var naming = NameDialog(client, "SceneNameDialog", "Name this scene", "A name, e.g. Tavern brawl", SavedMixStore.MaxNameLength, "Save");

        var panel = client.AddComponent(new SavedMixPanel
        {
            mixer = mixer,
            panel = scrim,
            listContent = content,
            listMessage = message,
            dialog = naming.Scrim,
            dialogTitle = naming.Title,
            nameField = naming.Field,
            dialogMessage = naming.Message,
            look = new SavedMixListLook(_look.TabIdle, _look.Control, _look.Text, _look.TextDim, _look.Accent, _look.Danger, _look.TextOnColour, _look.BodySize, _look.SmallSize, _look.RowHeight),
        });
        close.Bind(panel, static p => p.Close());
        DismissOutside(scrim, card).Bind(panel, static p => p.Close());
        // Closes just the dialog, so a click beside it leads back to the list, not out of the
        // scenes.
        DismissOutside(naming.Scrim, naming.Card).Bind(panel, static p => p.CloseDialog());
        save.Bind(panel, static p => p.AskToSave());
        naming.Ok.Bind(panel, static p => p.ConfirmDialog());
        naming.Cancel.Bind(panel, static p => p.CloseDialog());
        scrim.SetActive(false);
        naming.Scrim.SetActive(false);
        return panel;
    }

    /// <summary>A click on the dimmed screen around the card closes it; one on the card itself stays there.</summary>
    private static Button DismissOutside(UiNode scrim, UiNode card)
    {
        // This button gets no listener: it takes the presses on the card, which would otherwise
        // reach the scrim's button and close the panel. The returned button is still unbound, and
        // the caller decides what closing does.
        card.AddComponent(new Button());
        return scrim.AddComponent(new Button());
    }

    /// <summary>
    /// Needs no component of its own, since its text is fixed and closing only hides the scrim. The
    /// card grows with ShortcutList: ten entries of 30 plus 80 make 380, with rows from 62 to 362
    /// and 18 left below.
    /// </summary>
    private UiNode HelpPanel(UiNode client)
    {
        var rowHeight = 30f;
        var (scrim, card, close) = ModalCard(client, "ShortcutsPanel", new Vector2(620f, 80f + (ShortcutList.Count * rowHeight)), "Keyboard shortcuts", "CloseShortcuts");
        close.AddListener(() => scrim.SetActive(false));
        DismissOutside(scrim, card).AddListener(() => scrim.SetActive(false));
        for (var i = 0; i < ShortcutList.Count; i++)
        {
            var (keys, what) = ShortcutList[i];
            var row = Node(card, "Shortcut" + (i + 1)).Top(62f + (i * rowHeight), rowHeight, 18f, 18f);
            Label(row, "Keys", keys, _look.BodySize, _look.Accent).Node.Corner(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(140f, rowHeight));
            Label(row, "What", what, _look.BodySize, _look.Text).Node.Stretch(150f, 0f, 0f, 0f);
        }

        scrim.SetActive(false);
        return scrim;
    }
}
