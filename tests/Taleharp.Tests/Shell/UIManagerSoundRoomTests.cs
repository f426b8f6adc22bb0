/*
 * Drives a UIManagerSoundRoom in a headless room and checks what its handlers do to the volume
 * panel, room panel, playlist menu and log console. A test calls a handler directly, moves time by
 * hand through the host, then reads positions, scales, labels and flags. The slide and the growth
 * both take 0.2 s, so one frame of 0.1 s lands halfway and a second at the end. xUnit builds a new
 * instance for each test, so each starts with a room of its own.
 */
using System.Numerics;
using Taleharp.Platform;
using Taleharp.Shell;
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Shell;

public sealed class UIManagerSoundRoomTests : IDisposable
{
    private readonly HeadlessRoom _room = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// Field initialisers run before the constructor body, so the room already exists here.
    /// </summary>
    public UIManagerSoundRoomTests() => _host = _room.Host;

    private UIManagerSoundRoom Manager => _room.Room.Controller;

    private UiNode VolumePanel => _room.Room.VolumePanel;

    private TextLabel Title => Manager.VCTitle;

    private UiNode Overlay => Manager.gradientOverlay;

    private UiNode RoomContent => Manager.roomPanelConent;

    public void Dispose() => _room.Dispose();

    [Fact]
    public void Before_the_first_frame_the_screen_is_kept_awake_and_the_open_point_is_taken_from_the_layout()
    {
        Assert.Equal(SleepTimeout.NeverSleep, _host.Screen.SleepTimeout);
        // The open point keeps only x and y, so z is dropped before comparing.
        var p = VolumePanel.Position;
        Assert.Equal(new Vector2(p.X, p.Y), Manager.vcOpenPoint);
        Assert.True(Manager.isVCOpen);
        // The single instance is resolved for the scene being delivered to, so it is read inside a
        // delivery of this host.
        Assert.Same(Manager, _host.Deliver(() => UIManagerSoundRoom.Instance));
    }

    [Fact]
    public void A_toggle_slides_the_panel_below_the_screen_and_the_next_brings_it_back()
    {
        // Read before the toggle, since the slide moves the panel away from it.
        var open = VolumePanel.Position;

        Manager.toggleVolumeController();

        // Label, overlay and flag change at once; the move runs on.
        Assert.Equal("Volume Controller ▲", Title.Text);
        Assert.True(Overlay.ActiveSelf);
        Assert.False(Manager.isVCOpen);
        _host.RunFrame(0.1);
        // Halfway through a linear slide is the mean of both ends; 640 is half the headless
        // screen's width.
        AssertNear((open + new Vector3(640, -25, 0)) / 2, VolumePanel.Position);
        _host.RunFrame(0.1);
        AssertNear(new Vector3(640, -25, 0), VolumePanel.Position);

        Manager.toggleVolumeController();
        _host.Advance(0.25);

        AssertNear(open, VolumePanel.Position);
        Assert.Equal("Volume Controller ▼", Title.Text);
        Assert.False(Overlay.ActiveSelf);
        Assert.True(Manager.isVCOpen);
    }

    /// <summary>
    /// 1081 / 2 drops its remainder to give 540, and 1 / 2 gives 0. A floating-point division would
    /// end at 540.5 and 0.5, well outside the tolerance.
    /// </summary>
    [Theory]
    [InlineData(1080, 540)]
    [InlineData(1081, 540)]
    [InlineData(1, 0)]
    public void The_closed_position_is_the_screen_width_halved_by_integer_division(int width, float x)
    {
        // Read at each closing, so a width that changed since start counts.
        _host.Screen.Width = width;

        Manager.toggleVolumeController();
        _host.Advance(0.25);

        AssertNear(new Vector3(x, -25, 0), VolumePanel.Position);
    }

    [Fact]
    public void Two_toggles_within_the_animation_leave_the_panel_open_where_it_started()
    {
        var open = VolumePanel.Position;

        Manager.toggleVolumeController();
        _host.RunFrame(0.1);
        Manager.toggleVolumeController();
        // The second toggle comes with the closing slide half done. Half a second is enough for
        // either slide to end, so a closing move left running would show in the final position.
        _host.Advance(0.5);

        AssertNear(open, VolumePanel.Position);
        Assert.Equal("Volume Controller ▼", Title.Text);
        Assert.False(Overlay.ActiveSelf);
    }

    [Fact]
    public void Opening_the_room_panel_grows_its_content_from_nothing_and_opening_it_again_starts_over()
    {
        Manager.OnClick_OpenRoomPanel();
        Assert.True(_room.Room.RoomPanel.ActiveSelf);
        Assert.Equal(Vector3.Zero, RoomContent.LocalScale);
        _host.RunFrame(0.1);
        AssertNear(new Vector3(0.5f), RoomContent.LocalScale);

        Manager.OnClick_OpenRoomPanel();
        // Reopened at scale 0.5, the content must drop to zero within the call and then need two
        // full frames again.
        Assert.Equal(Vector3.Zero, RoomContent.LocalScale);
        _host.RunFrame(0.1);
        AssertNear(new Vector3(0.5f), RoomContent.LocalScale);
        _host.RunFrame(0.1);
        AssertNear(Vector3.One, RoomContent.LocalScale);

        Manager.OnClick_CloseRoomPanel();
        Assert.False(_room.Room.RoomPanel.ActiveSelf);
        // Closing hides the panel without shrinking its content.
        AssertNear(Vector3.One, RoomContent.LocalScale);
    }

    [Fact]
    public void Closing_the_playlist_menu_hides_it()
    {
        _room.Room.PlaylistMenu.SetActive(true);
        Manager.OnClick_ClosePlaylistMenu();
        Assert.False(_room.Room.PlaylistMenu.ActiveSelf);
    }

    [Fact]
    public void The_log_console_opens_on_the_thirty_first_tap_and_not_before()
    {
        // Thirty taps bring the count to 30, one short of opening the console.
        for (var i = 0; i < 30; i++)
        {
            Manager.OnClick_ShowDebug();
        }

        Assert.False(_room.Room.LogConsole.ActiveSelf);
        Manager.OnClick_ShowDebug();
        Assert.True(_room.Room.LogConsole.ActiveSelf);
        Assert.Equal(31, Manager.showDebugCount);
    }

    [Fact]
    public void A_second_sound_room_destroys_its_own_node_and_leaves_the_first_in_charge()
    {
        var second = _host.Node("Second UI Manager");
        var child = _host.Node("child", second);
        var manager = second.AddComponent((UIManagerSoundRoom)Manager.CloneShallow());

        // No frame has run since AddComponent, so the second manager must give way during that
        // call, taking its whole node and the child along.
        Assert.True(second.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(manager.IsAlive);
        Assert.Same(Manager, _host.Deliver(() => UIManagerSoundRoom.Instance));
    }

    [Fact]
    public void A_closed_screen_leaves_no_sound_room_behind_for_the_next()
    {
        // xUnit calls Dispose again after the test, so disposing the room twice has to be
        // harmless.
        _room.Dispose();
        using var next = new HeadlessRoom();

        Assert.Same(next.Room.Controller, next.Host.Deliver(() => UIManagerSoundRoom.Instance));
    }

    /// <summary>
    /// Interpolated values are seldom exact, so closeness is judged by distance, for positions and
    /// scales alike.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
