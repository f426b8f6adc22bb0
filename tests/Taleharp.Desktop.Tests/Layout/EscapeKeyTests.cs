/*
 * Opens several panels and a menu in the headless room, then presses Escape repeatedly and notes
 * which one each press closes.
 */
using Taleharp.Ui;

namespace Taleharp.Desktop.Tests.Layout;

/// <summary>Escape closes the open panel or menu on top, one per press, and nothing else.</summary>
public sealed class EscapeKeyTests
{
    [Fact]
    public void Each_escape_closes_the_topmost_open_panel_until_none_is_left()
    {
        using var room = DesktopRoom.Build();
        room.ClickNode(room.Tagged("sfxButton"));
        room.Click("Doors");
        room.ClickNode(room.Row("Creaking Door").SelfAndDescendants().First(n => n.Name == "MoreButton"));
        room.ClickNode(room.Named("SettingsButton"));
        // Climbs from a menu entry to the ancestor directly below ClientCanvas, the node whose
        // active state shows whether the whole menu is open.
        var menu = room.Named("Favourites").Parent!;
        while (menu.Parent!.Name != "ClientCanvas")
        {
            menu = menu.Parent!;
        }

        var settings = room.Named("SettingsPage");
        var roomPanel = room.Named("RoomPanel");
        Assert.All(new[] { menu, settings, roomPanel }, n => Assert.True(n.ActiveInHierarchy, n.Name));

        var closedInTurn = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(room.Host.Scene.Keyboard.Press(new KeyPress(Key.Escape)));
            room.Host.RunFrame();
            // Single throws unless exactly one panel not yet listed has closed, so a press that
            // closes two, or none, fails here.
            closedInTurn.Add(new[] { menu, settings, roomPanel }.Single(n => !n.ActiveSelf && !closedInTurn.Contains(n.Name)).Name);
        }

        // Settings was opened last and goes first, then the menu, then the room panel.
        Assert.Equal([settings.Name, menu.Name, roomPanel.Name], closedInTurn);

        // With no panel left, Escape stops the sound instead; the volume controller stays.
        room.Host.Scene.Keyboard.Press(new KeyPress(Key.Escape));
        room.Host.RunFrame();
        Assert.True(room.Named("VolumeController").ActiveInHierarchy);
    }
}
