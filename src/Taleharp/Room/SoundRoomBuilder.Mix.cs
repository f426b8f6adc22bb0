/*
 * Adds the auto-duck switches and the repeating one-shots to the volume controller, and builds the
 * panel where a one-shot's interval and volume ranges are set. MixControls ties it together: it
 * places the controls on existing rows, has the panel built, and gives the resulting editor to the
 * OneShotControl that opens it. Switches and panels work on the AutoDuck and OneShotPlayer passed
 * in, so they share state with the rest of the room. WireOneShots is separate, because it needs
 * the finished room for its notices.
 */
using System.Numerics;
using Taleharp.Mix;
using Taleharp.Playback;
using Taleharp.Ui;
using Taleharp.Widgets;
using static Taleharp.Widgets.RoomNodes;

namespace Taleharp.Room;

public sealed partial class SoundRoomBuilder
{
    /// <summary>
    /// The living mix on the volume controller: the two auto-duck switches at the left of the title
    /// strip, beside them the armed one-shots, "Repeat" on the effect row, and the one-shot panel
    /// above the room, hidden until called.
    /// </summary>
    private (OneShotControl Control, OneShotEditor Editor) MixControls(UiNode client, VolumeParts volume, AudioManager audio, AutoDuck duck, OneShotPlayer oneShots)
    {
        // Exists only after MasterControls has run. The effect row is likewise found by name, so
        // renaming either node breaks the lookup.
        var strip = volume.Panel.FindDescendant("MasterRow")!;
        DuckSwitch(strip, "AutoDuck", "Auto-duck: off", 8f, 140f, duck, atmosphere: false);
        DuckSwitch(strip, "AtmosphereDuck", "Atmosphere too: off", 154f, 160f, duck, atmosphere: true);

        var row = volume.Panel.FindDescendant("EffectsRow")!;
        var button = TextButton(row, "Repeat", "Repeat", _look.Control, _look.Sfx, _look.SmallSize);
        button.Node.Place(new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-4f, 0f), new Vector2(104f, 32f));

        // Fills the strip from 322, which is 8 past the second switch (154 + 160 = 314), to 104
        // short of the middle. Its width is therefore half the strip less 426: a strip 1600 wide
        // gives 374.
        var node = Node(strip, "OneShots");
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = new Vector2(0.5f, 1f);
        node.OffsetMin = new Vector2(322f, 0f);
        node.OffsetMax = new Vector2(-104f, 0f);
        var indicator = node.AddComponent(new TextLabel { Text = "", FontSize = _look.SmallSize, TextColour = _look.Sfx, Wrap = true });
        // On the same node as the text, so the list of armed one-shots is itself what is pressed.
        var showArmed = node.AddComponent(new Button());

        var editor = OneShotPanel(client, oneShots);
        var control = row.AddComponent(new OneShotControl
        {
            oneShots = oneShots,
            editor = editor,
            effects = audio.sfxPlayer,
            effectVolume = audio.sfxVolumeSlider,
            buttonLabel = button.Node.GetComponentInChildren<TextLabel>()!,
            indicator = indicator,
            indicatorButton = showArmed,
        });
        button.Bind(control, static c => c.Repeat());
        showArmed.Bind(control, static c => c.ShowArmed());
        return (control, editor);
    }

    /// <summary>A one-shot that cannot be played is said on the notice line, once however often it is armed.</summary>
    private static void WireOneShots(SoundRoom room) =>
        room.Extras.OneShots.Unplayable += name =>
        {
            // The same string is withdrawn and then notified, so a repeated failure replaces its
            // earlier notice instead of adding a second. Both calls need exactly the same text for
            // that.
            var text = OneShotPlayer.UnplayableText(name);
            room.Withdraw(text);
            room.Notify(text);
        };

    /// <summary>
    /// Makes one switch, with a component of its own on the button. Both switches act on the same
    /// AutoDuck, and the atmosphere flag tells the component which of its settings to toggle. The
    /// caption passed in is only the first one; the component holds the label and both colours.
    /// </summary>
    private void DuckSwitch(UiNode strip, string name, string text, float left, float width, AutoDuck duck, bool atmosphere)
    {
        var button = TextButton(strip, name, text, _look.Raised, _look.TextDim, _look.SmallSize);
        button.Node.Corner(new Vector2(0f, 0.5f), new Vector2(left, 0f), new Vector2(width, 30f));
        var toggle = button.Node.AddComponent(new AutoDuckSwitch { duck = duck, label = button.Node.GetComponentInChildren<TextLabel>()!, onColour = _look.Sfx, offColour = _look.TextDim, atmosphere = atmosphere });
        button.Bind(toggle, static s => s.Toggle());
    }

    /// <summary>
    /// Lays out the same kind of frame as ModalCard, but keeps hold of the title label, which
    /// ModalCard does not return and the editor takes. Downwards the card holds the ranges to 148,
    /// the hint to 196, the message to 234, the buttons to 280 and, from 320, the scrolling list,
    /// so a taller piece pushes all below it.
    /// </summary>
    private OneShotEditor OneShotPanel(UiNode client, OneShotPlayer oneShots)
    {
        var scrim = Box(client, "OneShotPanel", _look.Scrim, 0f, catchesPointer: true).Stretch();
        var card = Box(scrim, "Card", _look.Raised, 14f, catchesPointer: true).Corner(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 480f));
        var title = Label(card, "Title", "Repeat at random", _look.DialogTitleSize, _look.Text);
        title.Node.Top(14f, 32f, 18f, 60f);
        var close = IconButton(card, "CloseOneShots", _look.ClosePicture, _look.Control, _look.Text, 8f);
        close.Node.Corner(new Vector2(1f, 1f), new Vector2(-12f, -12f), new Vector2(32f, 32f));

        var (minInterval, maxInterval) = RangeRow(card, "Interval", "Every", "seconds", 60f);
        var (minVolume, maxVolume) = RangeRow(card, "Volume", "Volume", "%", 108f);
        var hint = Label(card, "Hint", "Each time it waits a random time between the two, then sounds at a random volume between the two, somewhere between left and right.", _look.SmallSize, _look.TextDim);
        hint.Wrap = true;
        hint.Node.Top(156f, 40f, 18f, 18f);
        var message = Label(card, "Message", "", _look.SmallSize, _look.Notice);
        message.Wrap = true;
        message.Node.Top(198f, 36f, 18f, 18f);

        var arm = TextButton(card, "ArmOneShot", "Arm", _look.Accent, _look.TextOnColour, _look.BodySize);
        arm.Node.Corner(new Vector2(0f, 1f), new Vector2(18f, -240f), new Vector2(120f, 40f));
        var stop = TextButton(card, "StopOneShot", "Stop repeat", _look.Control, _look.Danger, _look.BodySize);
        stop.Node.Corner(new Vector2(0f, 1f), new Vector2(148f, -240f), new Vector2(140f, 40f));
        Label(card, "ArmedTitle", "Repeating now", _look.BodySize, _look.Text).Node.Top(292f, 24f, 18f, 18f);

        var content = CardList(card, 320f, 6f);

        // Sits on client and not on the scrim, so hiding the panel does not hide the node that
        // carries the editor.
        var editor = client.AddComponent(new OneShotEditor
        {
            oneShots = oneShots,
            panel = scrim,
            title = title,
            minInterval = minInterval,
            maxInterval = maxInterval,
            minVolume = minVolume,
            maxVolume = maxVolume,
            message = message,
            armLabel = arm.Node.GetComponentInChildren<TextLabel>()!,
            stopButton = stop.Node,
            listContent = content,
            look = new OneShotListLook(_look.TabIdle, _look.TabHover, _look.Text, _look.TextDim, _look.BodySize, _look.SmallSize, _look.RowHeight - 8f),
        });
        close.Bind(editor, static e => e.Close());
        DismissOutside(scrim, card).Bind(editor, static e => e.Close());
        arm.Bind(editor, static e => e.Confirm());
        stop.Bind(editor, static e => e.StopRepeat());
        scrim.SetActive(false);
        return editor;
    }

    /// <summary>A row of two number fields, "from" and "to", between a name and a unit.</summary>
    private (TextField From, TextField To) RangeRow(UiNode card, string name, string text, string unit, float top)
    {
        // The name becomes part of the node names: "Interval" gives IntervalRow, MinInterval and
        // MaxInterval. Across the row the caption takes 0 to 100, the first field 104 to 192, "to"
        // 196 to 232, the second field 236 to 324 and the unit 334 to 454.
        var row = Node(card, name + "Row").Top(top, 40f, 18f, 18f);
        Label(row, "Name", text, _look.BodySize, _look.Text).Node.Corner(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(100f, 40f));
        var from = NumberField(row, "Min" + name, 104f);
        Label(row, "To", "to", _look.BodySize, _look.TextDim, TextAlignment.Center).Node.Corner(new Vector2(0f, 0.5f), new Vector2(196f, 0f), new Vector2(36f, 40f));
        var to = NumberField(row, "Max" + name, 236f);
        Label(row, "Unit", unit, _look.BodySize, _look.TextDim).Node.Corner(new Vector2(0f, 0.5f), new Vector2(334f, 0f), new Vector2(120f, 40f));
        return (from, to);
    }

    /// <summary>
    /// Makes a field 88 wide, the width RangeRow's columns count on. It limits the text to 7
    /// characters but does no parsing; turning the text into a number is left to the holder of the
    /// field.
    /// </summary>
    private TextField NumberField(UiNode row, string name, float left)
    {
        var box = Box(row, name, _look.Surface, 8f, catchesPointer: true).Corner(new Vector2(0f, 0.5f), new Vector2(left, 0f), new Vector2(88f, 40f));
        var text = Label(box, "Text", "", _look.BodySize, _look.Text);
        text.Node.Stretch(12f, 0f, 8f, 0f);
        return box.AddComponent(new TextField { Display = text, MaxLength = 7, SelectionColour = _look.Highlight ?? _look.TabHover });
    }
}
