/*
 * Puts the sound room together in one pass: Build makes a builder from the host's options,
 * BuildUnder creates the nodes and components, and the wiring that needs a finished room follows.
 * Widgets come before the managers that hold them, and the handlers that call those managers are
 * bound after both exist. Reference checks close the build, so an unset reference throws before
 * the room is returned. The builder's fields are set in the constructor and do not change during a
 * build.
 */
using System.Numerics;
using Taleharp.Audio;
using Taleharp.Media;
using Taleharp.OwnSounds;
using Taleharp.Playback;
using Taleharp.Shell;
using Taleharp.Ui;
using Taleharp.Widgets;
using static Taleharp.Widgets.RoomNodes;

namespace Taleharp.Room;

/// <summary>
/// Builds the sound room, the one description of it that the app and the tests share: its nodes
/// with their names and tags, the components with every field and handler bound, and the
/// templates. Browser on the left, the room's quick atmospheres on the right, the volume
/// controller along the bottom; the playlist menu, the settings page and the log console lie
/// above them, hidden until called. Where things sit and how they look comes from the
/// <see cref="SoundRoomLook"/>. A reference left unset fails the build, naming it.
/// </summary>
public sealed partial class SoundRoomBuilder
{
    private readonly SoundRoomLook _look;
    private readonly SettingsLinks _links;
    /// <summary>
    /// Null when the host keeps no sounds of the user's own; _own is then null too.
    /// </summary>
    private readonly OwnSoundClipLoader? _ownClips;
    private readonly OwnSoundLibrary? _own;
    /// <summary>
    /// Kept apart from _musicRandom: with the default options the two have different seeds, and
    /// drawing for one-shots does not shift the music's shuffles.
    /// </summary>
    private readonly Random _oneShotRandom;
    private readonly Random _musicRandom;

    /// <summary>
    /// Private, so a build starts in Build, which has checked options for null before they are read
    /// here.
    /// </summary>
    private SoundRoomBuilder(SoundRoomOptions options)
    {
        _look = options.Look;
        _links = options.Links;
        _ownClips = options.OwnSounds;
        _own = options.OwnSounds?.Library;
        _oneShotRandom = options.OneShotRandom;
        _musicRandom = options.MusicRandom;
    }

    /// <summary>The quick atmospheres of the room panel, each under a node named after it.</summary>
    public static IReadOnlyList<string> QuickAtmospheres { get; } =
    [
        "Quiet Tavern", "Loud Tavern", "Campfire", "Night Forest", "Rain Light", "Thunderstorm",
        "Marketplace", "Dripping Walls", "By the Sea", "Battlefield", "Windy Plain", "Inside Church",
    ];

    /// <summary>Builds the room under the scene's root and registers its templates with the scene.</summary>
    /// <exception cref="SceneReferenceException">A component was left with a reference unset.</exception>
    public static SoundRoom Build(Scene scene, SoundRoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);

        var builder = new SoundRoomBuilder(options);
        var room = builder.BuildUnder(scene.Root, scene.Services.Templates);
        // The wiring takes the room that BuildUnder returned, so it cannot move above that call.
        builder.WireOwnSounds(room);
        WireOneShots(room);
        // From here on the session's messages reach the room's notice; one raised earlier, during
        // BuildUnder, would not pass through these handlers.
        room.Extras.Session.Notice += room.Notify;
        room.Extras.Session.NoticeGone += room.Withdraw;
        WireOutputs(room);

        // Once, at start: scenes set aside when the stored ones were read.
        if (room.Extras.Mixer.Store.ReadProblem is { } scenes)
        {
            room.Notify(scenes);
        }
        // The row template is checked first, then the entry templates. Those are fetched from the
        // store by name, which relies on RegisterTemplates having run inside BuildUnder.
        SceneReferenceCheck.Check(room.RowTemplate.Node);
        foreach (var name in EntryTemplates)
        {
            SceneReferenceCheck.Check(scene.Services.Templates.Get(name)!);
        }

        return room;
    }

    /// <summary>
    /// Keep these names equal to those in RegisterTemplates: a name added only there goes
    /// unchecked, and one added only here is fetched by Build without this class having registered
    /// it.
    /// </summary>
    private static IReadOnlyList<string> EntryTemplates { get; } = ["AtmoPrefab", "MusicPrefab", "SFXPrefab"];

    private SoundRoom BuildUnder(UiNode root, TemplateStore templates)
    {
        // Channels and managers first: AudioManager becomes Instance at creation, and the
        // clip tracker takes the channels from it before the first frame.
        var atmoChannel = Channel(root, "AtmoChannel", "AtmoTag", loop: true, AudioBus.Atmosphere);
        // Effects do not loop, while atmosphere and music do.
        var sfxChannel = Channel(root, "SFXChannel", "", loop: false, AudioBus.Effects);
        var musicChannel = Channel(root, "MusicChannel", "", loop: true, AudioBus.Music);

        var managers = Node(root, "Managers");
        managers.AddComponent(new SafeAreaDetection());

        // The window colour fills the host canvas, while everything built under client also lies
        // inside the node that carries SafeAreaPanel. A panel added straight to hostCanvas would
        // be outside that node.
        var hostCanvas = Box(root, "HostCanvas", _look.Window).Stretch();
        var safe = Node(hostCanvas, "SafeArea").Stretch();
        var client = Node(safe, "ClientCanvas").Stretch();
        safe.AddComponent(new SafeAreaPanel());

        // This one template serves the browser, the playlist store and the extras, so a change to
        // it reaches the rows of all three.
        var template = RowTemplate();
        var top = TopBar(client);
        var browser = Browser(client, template);
        var room = RoomPanel(client);
        // Added once the browser, the room panel and the top bar exist, because it refers to all
        // three. The gap is half the margin, so a margin of 16 gives 8.
        browser.Node.AddComponent(new BrowserBesideRoom { browser = browser.Node, roomPanel = room.Panel, openButton = top.RoomButton.Node, besideMinWidth = _look.RoomBesideMinWidth, share = _look.BrowserShare, gap = _look.Margin / 2f, margin = _look.Margin });
        var overlay = Node(client, "GradientOverlay").Top(0, 0);
        // Both anchors lie on the bottom edge, from the left side to the right, so the offsets
        // below are heights above that edge. With a ClosedStrip of 60 the overlay reaches from 56
        // to 150: 94 high, overlapping the closed volume strip by 4 so that no seam shows between
        // them.
        overlay.AnchorMin = Vector2.Zero;
        overlay.AnchorMax = new Vector2(1f, 0f);
        overlay.OffsetMin = new Vector2(0f, _look.ClosedStrip - 4f);
        overlay.OffsetMax = new Vector2(0f, _look.ClosedStrip + 90f);
        overlay.AddComponent(new Image { Colour = _look.Window, Picture = _look.GradientUpPicture });
        // Starts hidden; UIManagerSoundRoom receives the node as gradientOverlay.
        overlay.SetActive(false);
        var volume = VolumePanel(client, atmoChannel, sfxChannel, musicChannel);
        var menu = PlaylistMenu(client);
        var settings = SettingsPage(client, top.SettingsButton);
        var console = LogConsole(client);

        // Rows are taken by position: 0 atmosphere, 1 effects, 2 music, the order in which
        // VolumePanel was given the channels. BindChannelControls uses the same indices, so a new
        // row order means changing both.
        var audio = managers.AddComponent(new AudioManager
        {
            atmoPlayer = atmoChannel,
            sfxPlayer = sfxChannel,
            musicPlayer = musicChannel,
            atmoVolumeSlider = volume.Rows[0].Slider,
            sfxVolumeSlider = volume.Rows[1].Slider,
            musicVolumeSlider = volume.Rows[2].Slider,
            atmoPlayButton = volume.Rows[0].Play,
            sfxPlayButton = volume.Rows[1].Play,
            musicPlayButton = volume.Rows[2].Play,
            atmoPauseButton = volume.Rows[0].Pause,
            sfxPauseButton = volume.Rows[1].Pause,
            musicPauseButton = volume.Rows[2].Pause,
        });
        // The manager needs the sliders and buttons, and their handlers need the manager. Building
        // the widgets first, then the manager, then binding breaks that circle.
        BindChannelControls(audio, volume);
        // The root must already belong to a scene, since the bridge is looked up from it; Build
        // passes the scene's own root.
        var clips = managers.AddComponent(new CurrentClipManager { mediaPlayer = MediaPlayerBridge.Of(root.Scene!) });

        // Made after the panels because it takes their nodes. Its audioPlayer is the atmosphere
        // channel alone.
        var ui = managers.AddComponent(new UIManagerSoundRoom
        {
            HostCanvas = hostCanvas,
            ClientCanvas = client,
            audioPlayer = atmoChannel,
            vcPanel = volume.Panel,
            gradientOverlay = overlay,
            VCTitle = volume.Title,
            roomPanel = room.Panel,
            roomPanelConent = room.Content,
            playlistMenu = menu.Node,
            debugConsole = console,
            settingsPage = settings,
        });
        // These buttons were made before ui existed, so they get their handlers only now, with ui
        // passed in as the argument.
        volume.TitleButton.Bind(ui, static u => u.toggleVolumeController());
        room.Close.Bind(ui, static u => u.OnClick_CloseRoomPanel());
        top.RoomButton.Bind(ui, static u => u.OnClick_OpenRoomPanel());
        top.Logo.Bind(ui, static u => u.OnClick_ShowDebug());
        menu.Close.Bind(ui, static u => u.OnClick_ClosePlaylistMenu());

        var playlists = BindPlaylists(managers, browser, menu, template);
        // Comes this late because it takes audio and ui as well as the panels.
        var extras = Extras(managers, client, browser, top, volume, menu.Node, settings, console, audio, ui, template);
        // Has to run before this method returns, since Build then reads the entries back from the
        // store.
        RegisterTemplates(templates);

        // Gathers references to what was made above and builds nothing more; OwnSounds is the same
        // object that extras holds.
        return new SoundRoom
        {
            HostCanvas = hostCanvas,
            ClientCanvas = client,
            NoticeLabel = top.Notice,
            AtmoChannel = atmoChannel,
            SfxChannel = sfxChannel,
            MusicChannel = musicChannel,
            Audio = audio,
            ClipManager = clips,
            Controller = ui,
            Categories = browser.Group,
            AtmoTabs = browser.AtmoTabs,
            SfxTabs = browser.SfxTabs,
            MusicTabs = browser.MusicTabs,
            PlaylistTabs = playlists.Tabs,
            Playlists = playlists.Store,
            RowTemplate = template,
            VolumePanel = volume.Panel,
            RoomPanel = room.Panel,
            PlaylistMenu = menu.Node,
            SettingsPage = settings,
            LogConsole = console,
            Extras = extras,
            OwnSounds = extras.OwnSounds,
        };
    }

    /// <summary>
    /// The channel's node sits directly under root, beside the host canvas and not within it. The
    /// returned component is what the volume panel and AudioManager share.
    /// </summary>
    private static SoundChannel Channel(UiNode root, string name, string tag, bool loop, AudioBus bus)
    {
        var node = Node(root, name);
        node.Tag = tag;
        return node.AddComponent(new SoundChannel { Loop = loop, Bus = bus });
    }

    /// <summary>
    /// The row index is the only link between a control and its channel. A wrong index still
    /// compiles and passes the reference check, but makes one row's control drive another channel.
    /// </summary>
    private static void BindChannelControls(AudioManager audio, VolumeParts volume)
    {
        volume.Rows[0].Slider.Bind(audio, static a => a.OnSlide_AtmoChangeVolume());
        volume.Rows[1].Slider.Bind(audio, static a => a.OnSlide_SFXChangeVolume());
        volume.Rows[2].Slider.Bind(audio, static a => a.OnSlide_MusicChangeVolume());
        volume.Rows[0].Play.Bind(audio, static a => a.OnClick_PlayAtmo());
        volume.Rows[1].Play.Bind(audio, static a => a.OnClick_PlaySFX());
        volume.Rows[2].Play.Bind(audio, static a => a.OnClick_PlayMusic());
        volume.Rows[0].Pause.Bind(audio, static a => a.OnClick_pauseAtmo());
        volume.Rows[1].Pause.Bind(audio, static a => a.OnClick_pauseSFX());
        volume.Rows[2].Pause.Bind(audio, static a => a.OnClick_pauseMusic());
    }

    private void RegisterTemplates(TemplateStore templates)
    {
        // The label takes the colour of its category, while the card behind it is the same for all
        // three.
        foreach (var (name, colour) in new[] { ("AtmoPrefab", _look.Atmosphere), ("MusicPrefab", _look.Music), ("SFXPrefab", _look.Sfx) })
        {
            // Created without a parent, so the entry does not become part of the room's own tree;
            // it is only handed to the store.
            var entry = new UiNode(name);
            entry.Top(0, 36f);
            entry.AddComponent(new Image { Colour = _look.Raised, CornerRadius = 8f });
            var label = Label(entry, "Label", name, _look.BodySize, colour);
            // The insets of 12 keep the name clear of the card's rounded corners, whose radius is
            // 8.
            label.Node.Stretch(12f, 0f, 12f, 0f);
            templates.Register(name, entry);
        }
    }
}
