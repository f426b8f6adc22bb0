/*
 * Builds a small sound room on a given headless host and exposes its nodes, so that a test can
 * drive the controller and look at the effects. The constructor does all the work, and the caller
 * keeps ownership of the host.
 */
using System.Numerics;
using Taleharp.Platform;
using Taleharp.Shell;
using Taleharp.Testing;

namespace Taleharp.Tests.Shell;

/// <summary>A sound room with just the nodes its controller drives: the volume panel near the top, its title, the overlay, the room panel, the playlist menu and the log console.</summary>
internal sealed class SoundRoomScreen
{
    public SoundRoomScreen(HeadlessHost host)
    {
        Host = host;
        VolumePanel = host.Node("Volume Controller").Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(600, 200));
        Title = host.Node("Title", VolumePanel).AddComponent<TextLabel>();
        // The down arrow is the title of an open volume panel, which matches the hidden overlay
        // below.
        Title.Text = "Volume Controller ▼";
        Overlay = host.Node("Gradient Overlay");
        Overlay.SetActive(false);
        RoomPanel = host.Node("Room Panel");
        RoomPanel.SetActive(false);
        RoomContent = host.Node("Room Content", RoomPanel);
        PlaylistMenu = host.Node("Playlist Menu");
        PlaylistMenu.SetActive(false);
        Console = host.Node("Log Console");
        Console.SetActive(false);
        // The controller comes last: its references are filled by the initializer before
        // AddComponent attaches it, so it finds them set if it reads them while being attached.
        Manager = host.Node("UI Manager").AddComponent(new UIManagerSoundRoom
        {
            vcPanel = VolumePanel,
            VCTitle = Title,
            gradientOverlay = Overlay,
            roomPanel = RoomPanel,
            roomPanelConent = RoomContent,
            playlistMenu = PlaylistMenu,
            debugConsole = Console,
        });
    }

    public HeadlessHost Host { get; }

    public UiNode VolumePanel { get; }

    public TextLabel Title { get; }

    public UiNode Overlay { get; }

    public UiNode RoomPanel { get; }

    public UiNode RoomContent { get; }

    public UiNode PlaylistMenu { get; }

    public UiNode Console { get; }

    public UIManagerSoundRoom Manager { get; }
}
