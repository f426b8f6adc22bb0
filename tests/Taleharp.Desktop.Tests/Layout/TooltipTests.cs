/*
 * Moves a headless pointer over the room's buttons and checks when the tooltip shows, what it says
 * and what takes it away. Tooltips.Build attaches the tooltip to the room's root, after which the
 * host's clock decides when the resting delay is over. TextFor is also asked directly, without a
 * pointer, for the names of the channel buttons.
 */
using System.Numerics;
using Taleharp.Desktop.Layout;
using Taleharp.Ui;

namespace Taleharp.Desktop.Tests.Layout;

/// <summary>The tooltip of the picture-only buttons, on the headless room.</summary>
public sealed class TooltipTests
{
    [Theory]
    [InlineData("SettingsButton", "Settings")]
    [InlineData("CloseRoom", "Close the room")]
    [InlineData("Play", "Play the atmosphere")]
    [InlineData("Pause", "Pause the atmosphere")]
    public void Resting_on_a_picture_button_names_it_inside_the_window(string button, string text)
    {
        using var room = DesktopRoom.Build();
        var tips = Tooltips.Build(room.Host.Root);
        var pointer = room.Host.Scene.Pointer;
        pointer.MoveTo(Centre(room.Named(button)));

        // Half the delay must not be enough. The next step brings the rest to one and a half
        // delays, safely past the threshold.
        room.Host.Advance(Tooltips.Delay / 2);
        Assert.False(tips.box.ActiveSelf);
        room.Host.Advance(Tooltips.Delay);
        Assert.True(tips.box.ActiveSelf);
        Assert.Equal(text, tips.label.Text);
        var r = tips.box.ScreenRect;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= room.Host.Screen.Width && r.YMax <= room.Host.Screen.Height, $"the tooltip lies at {r}");

        // Moving on to a button with a label of its own, or pressing, hides it.
        pointer.MoveTo(Centre(room.Tagged("musicButton")));
        // Waiting two full delays shows that the labelled button brings up no tooltip of its own,
        // and not merely that the old one went away.
        room.Host.Advance(Tooltips.Delay * 2);
        Assert.False(tips.box.ActiveSelf);
    }

    [Theory]
    [InlineData("AtmosphereRow", "the atmosphere")]
    [InlineData("EffectsRow", "the effects")]
    [InlineData("MusicRow", "the music")]
    public void A_channel_s_play_and_pause_name_their_channel(string row, string channel)
    {
        using var room = DesktopRoom.Build();
        var rowNode = room.Named(row);
        // The three rows each have buttons named Play and Pause, so the search starts at the row
        // and the text has to come from where the button sits.
        Assert.Equal("Play " + channel, Tooltips.TextFor(rowNode.FindDescendant("Play")!));
        Assert.Equal("Pause " + channel, Tooltips.TextFor(rowNode.FindDescendant("Pause")!));
    }

    [Fact]
    public void A_press_hides_the_tooltip_and_the_tooltip_takes_no_click()
    {
        using var room = DesktopRoom.Build();
        var tips = Tooltips.Build(room.Host.Root);
        var pointer = room.Host.Scene.Pointer;
        var at = Centre(room.Named("SettingsButton"));
        pointer.MoveTo(at);
        room.Host.Advance(Tooltips.Delay * 2);
        Assert.True(tips.box.ActiveSelf);
        // No node of the tooltip may be a pointer target, or it would catch clicks meant for the
        // controls beneath it.
        Assert.DoesNotContain(tips.box.SelfAndDescendants(), n => PointerInput.IsPointerTarget(n));

        pointer.Press(at);
        room.Host.RunFrame();
        Assert.False(tips.box.ActiveSelf);
    }

    private static Vector2 Centre(UiNode node)
    {
        var r = node.ScreenRect;
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }
}
