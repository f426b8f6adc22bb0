using System.Numerics;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Tests.Shell;

/// <summary>The room panel beside the browser in a wide window, over it in a narrow one, and the button that opens it.</summary>
public sealed class RoomBesideBrowserTests
{
    [Theory]
    [InlineData(1280, true)]
    [InlineData(1100, true)]
    [InlineData(1000, false)]
    [InlineData(960, false)]
    public void The_open_room_sits_beside_the_browser_only_where_the_window_is_wide_enough(int width, bool beside)
    {
        using var room = new HeadlessRoom(screen: s => s.Width = width);
        var browser = room.Find("Browser");

        // Too narrow for both, the room starts closed, the list in sight; opened, it lies over the list.
        Assert.Equal(beside, room.Room.RoomPanel.ActiveInHierarchy);
        if (!beside)
        {
            room.ClickNode(room.Find("RoomButton"));
            room.Host.RunFrame();
        }

        Assert.True(room.Room.RoomPanel.ActiveInHierarchy);

        Assert.Equal(beside ? HeadlessRoom.DefaultLook.BrowserShare : 1f, browser.AnchorMax.X);

        // Over the browser or beside it, a press inside the room reaches the room, not the list below.
        var r = room.Room.RoomPanel.ScreenRect;
        var hit = room.Scene.Pointer.HitTest(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
        Assert.NotNull(hit);
        Assert.True(IsWithin(hit, room.Room.RoomPanel), $"a press in the room reached \"{hit.Name}\"");
    }

    [Fact]
    public void The_open_room_button_hides_while_the_room_shows_and_comes_back_when_it_closes()
    {
        using var room = new HeadlessRoom();
        var button = room.Find("RoomButton");
        Assert.False(button.ActiveSelf);

        room.ClickNode(room.Find("CloseRoom"));
        Assert.False(room.Room.RoomPanel.ActiveSelf);
        Assert.True(button.ActiveInHierarchy);
        Assert.Equal(1f, room.Find("Browser").AnchorMax.X);

        room.ClickNode(button);
        room.Host.RunFrame();
        Assert.True(room.Room.RoomPanel.ActiveSelf);
        Assert.False(button.ActiveSelf);
    }

    private static bool IsWithin(UiNode node, UiNode ancestor)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, ancestor))
            {
                return true;
            }
        }

        return false;
    }
}
