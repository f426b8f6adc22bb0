using System.Numerics;
using Taleharp.Desktop.Rendering;
using Taleharp.Platform;
using Taleharp.Playback;
using Taleharp.Shell;

namespace Taleharp.Desktop.Layout;

/// <summary>
/// Builds the sound room: the scene's components with every field and handler bound, on a
/// landscape screen. Browser on the left, the room's quick atmospheres on the right, the volume
/// controller along the bottom; the playlist menu, the settings page and the log console lie
/// above them, hidden until called.
/// </summary>
public static partial class SoundRoomLayout
{
    public const float TopBarHeight = 56f;
    public const float ClosedStrip = 40f;
    public const float PanelHeight = 196f;
    public const float Margin = 12f;
    public const float BrowserShare = 0.63f;

    public static SoundRoom Build(Scene scene, string assetsFolder)
    {
        var root = scene.Root;

        // Channels and managers first: AudioManager becomes Instance at creation, and the
        // clip tracker takes the channels from it before the first frame.
        var atmoChannel = Channel(root, "AtmoChannel", "AtmoTag", loop: true);
        var sfxChannel = Channel(root, "SFXChannel", "", loop: false);
        var musicChannel = Channel(root, "MusicChannel", "", loop: true);

        var managers = Ui.Node(root, "Managers");
        managers.AddComponent(new SafeAreaDetection());

        var hostCanvas = Ui.Box(root, "HostCanvas", Theme.Window).Stretch();
        var safe = Ui.Node(hostCanvas, "SafeArea").Stretch();
        var client = Ui.Node(safe, "ClientCanvas").Stretch();
        safe.AddComponent(new SafeAreaPanel());

        var template = RowTemplate();
        var top = TopBar(client);
        var browser = Browser(client, template);
        var room = RoomPanel(client);
        browser.Node.AddComponent(new BrowserBesideRoom { browser = browser.Node, roomPanel = room.Panel, share = BrowserShare, gap = Margin / 2f, margin = Margin });
        var overlay = Ui.Node(client, "GradientOverlay").Top(0, 0);
        overlay.AnchorMin = Vector2.Zero;
        overlay.AnchorMax = new Vector2(1f, 0f);
        overlay.OffsetMin = new Vector2(0f, ClosedStrip - 4f);
        overlay.OffsetMax = new Vector2(0f, ClosedStrip + 90f);
        overlay.AddComponent(new Image { Colour = Theme.Window, Picture = Pictures.GradientUp });
        overlay.SetActive(false);
        var volume = VolumePanel(client, atmoChannel, sfxChannel, musicChannel);
        var menu = PlaylistMenu(client);
        SettingsPage(client, top.SettingsButton, assetsFolder);
        var console = LogConsole(client);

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
        BindChannelControls(audio, volume);
        managers.AddComponent(new CurrentClipManager());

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
        });
        volume.TitleButton.Bind(ui, static u => u.toggleVolumeController());
        room.Close.Bind(ui, static u => u.OnClick_CloseRoomPanel());
        top.RoomButton.Bind(ui, static u => u.OnClick_OpenRoomPanel());
        top.Logo.Bind(ui, static u => u.OnClick_ShowDebug());
        menu.Close.Bind(ui, static u => u.OnClick_ClosePlaylistMenu());

        BindPlaylists(managers, browser, menu, template);
        RegisterTemplates(scene.Services.Templates);

        return new SoundRoom
        {
            ClientCanvas = client,
            NoticeLabel = top.Notice,
            AtmoChannel = atmoChannel,
            SfxChannel = sfxChannel,
            MusicChannel = musicChannel,
        };
    }

    private static SoundChannel Channel(UiNode root, string name, string tag, bool loop)
    {
        var node = Ui.Node(root, name);
        node.Tag = tag;
        return node.AddComponent(new SoundChannel { Loop = loop });
    }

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

    private static void RegisterTemplates(TemplateStore templates)
    {
        foreach (var (name, colour) in new[] { ("AtmoPrefab", Theme.Atmosphere), ("MusicPrefab", Theme.Music), ("SFXPrefab", Theme.Sfx) })
        {
            var entry = new UiNode(name);
            entry.Top(0, 36f);
            entry.AddComponent(new Image { Colour = Theme.Raised, CornerRadius = 8f });
            var label = Ui.Label(entry, "Label", name, 16f, colour);
            label.Node.Stretch(12f, 0f, 12f, 0f);
            templates.Register(name, entry);
        }
    }
}
