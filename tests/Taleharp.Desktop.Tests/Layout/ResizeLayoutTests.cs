/*
 * Builds the sound room on a headless 1280x800 screen, writes a new size to that screen, lets
 * frames pass and then compares node rectangles with the new bounds. The first test takes the
 * volume controller through four orders of toggling and resizing, and checks both its open state
 * and where it ends up. The second test shows the playlist menu, the settings page and the console
 * one after the other and looks for nodes that stick out.
 */
using Taleharp.Desktop.Hosting.Windowing;
using Taleharp.Desktop.Layout;
using Taleharp.Shell;
using Taleharp.Testing;

namespace Taleharp.Desktop.Tests.Layout;

/// <summary>The room after the window changes size: every control it shows lies inside the window.</summary>
public sealed class ResizeLayoutTests
{
    /// <summary>When the volume controller is toggled around a resize from 1280x800 to the new size.</summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        // Four sizes times four orders give sixteen cases. They take in the smallest window
        // allowed and sizes both below and above the starting 1280x800.
        foreach (var (w, h) in new[] { (1000, 700), (WindowSize.MinWidth, WindowSize.MinHeight), (1600, 1000), (3840, 2160) })
        {
            foreach (var when in new[] { "closed before, opened after", "open throughout", "closed throughout", "resized while sliding shut" })
            {
                data.Add(when, w, h);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_volume_controller_opens_and_closes_at_points_of_the_new_size(string when, int width, int height)
    {
        using var room = new HeadlessRoom(
            screen: s =>
            {
                s.Width = 1280;
                s.Height = 800;
            },
            look: SoundRoomLayout.Look,
            links: SettingsLinks.ForAssets("/srv/taleharp/sounds"));
        var manager = room.Host.Scene.FindComponent<UIManagerSoundRoom>()!;
        var title = room.Named("VolumeController").Children.First(n => n.Name == "Title");
        // The panel starts open, so the case that keeps it open is the one that skips this click.
        if (when != "open throughout")
        {
            room.ClickNode(title);
            // A wait of 0.05 s leaves the slide unfinished when the size changes, while 0.5 s lets
            // it end first. The interrupted slide must still finish at the closed place of the new
            // size, not of the old one.
            room.Host.Advance(when == "resized while sliding shut" ? 0.05 : 0.5);
        }

        room.Host.Screen.Width = width;
        room.Host.Screen.Height = height;
        room.Host.Advance(0.5);
        if (when == "closed before, opened after")
        {
            room.ClickNode(title);
            room.Host.Advance(0.5);
        }

        var open = when is "closed before, opened after" or "open throughout";
        Assert.Equal(open, manager.isVCOpen);
        var panel = room.Named("VolumeController").ScreenRect;
        // The panel stays centred whether open or closed: at a width of 1000 its middle must be at
        // 500, where a position kept from the old width would give 640.
        Assert.Equal(width / 2f, panel.X + (panel.Width / 2), 1);
        if (open)
        {
            Assert.True(panel.X >= 0 && panel.XMax <= width && panel.Y >= 0 && panel.YMax <= height, $"the open panel lies at {panel} in {width}x{height}");
            foreach (var control in room.Named("VolumeController").SelfAndDescendants().Where(n => n.Name is "Play" or "Pause" or "VolumeSlider"))
            {
                var r = control.ScreenRect;
                Assert.True(r.X >= 0 && r.XMax <= width, $"{control.Name} lies at {r} in {width}x{height}");
            }
        }
        else
        {
            // Closed, only the title shows, along the bottom edge.
            Assert.True(panel.Y < 0 && panel.YMax > 0 && panel.YMax <= 60, $"the closed panel lies at {panel}");
        }
    }

    [Theory]
    [InlineData(WindowSize.MinWidth, WindowSize.MinHeight)]
    [InlineData(1000, 700)]
    [InlineData(3840, 2160)]
    public void The_menu_the_settings_page_and_the_console_lie_inside_the_window_after_a_resize(int width, int height)
    {
        using var room = DesktopRoom.Build(screen: s =>
        {
            s.Width = 1280;
            s.Height = 800;
        });
        room.ClickNode(room.Tagged("sfxButton"));
        room.Click("Doors");
        room.Host.Screen.Width = width;
        room.Host.Screen.Height = height;
        room.Host.RunFrame();

        var manager = room.Host.Scene.FindComponent<UIManagerSoundRoom>()!;
        var panels = new[] { manager.playlistMenu, room.Host.Scene.FindComponent<SettingsPage>()!.Node, manager.debugConsole };
        foreach (var panel in panels)
        {
            // One panel is shown at a time, and the frame after it lets its layout settle before
            // rectangles are read.
            panel.SetActive(true);
            room.Host.RunFrame();
            // Hidden and zero-sized nodes are left out, and half a unit of overhang is allowed for
            // rounding. The offenders are gathered into a list so that a failure names them
            // together.
            var outside = panel.SelfAndDescendants()
                .Where(n => n.ActiveInHierarchy && n.ScreenRect is { Width: > 0, Height: > 0 } r && (r.X < -0.5f || r.Y < -0.5f || r.XMax > width + 0.5f || r.YMax > height + 0.5f))
                .Select(n => $"{n.Name} at {n.ScreenRect}")
                .ToList();
            Assert.True(outside.Count == 0, $"{panel.Name} in {width}x{height}: {string.Join(", ", outside)}");
            panel.SetActive(false);
        }
    }
}
