/*
 * Builds the card for choosing audio outputs and hands its widgets to an OutputSettingsView, which
 * does the work behind them. OutputsUi makes the rows first, then the view that needs them, and
 * after that binds the buttons and the slider to the view. The card hangs on the client node,
 * while the button that opens it sits on the settings page. WireOutputs needs a finished
 * SoundRoom, since it connects the room's outputs to its Notify and Withdraw.
 */
using System.Numerics;
using Taleharp.Playback;
using Taleharp.Shell;
using Taleharp.Ui;
using Taleharp.Widgets;
using static Taleharp.Widgets.RoomNodes;

namespace Taleharp.Room;

public sealed partial class SoundRoomBuilder
{
    /// <summary>
    /// Where the sound goes: a card over the settings page, opened from its top left corner, with a
    /// row per bus (its output, and where it plays while that is gone), the streaming switch and the
    /// cue volume.
    /// </summary>
    private OutputSettingsView OutputsUi(UiNode client, UiNode settingsPage, CuePlayer cue)
    {
        var open = TextButton(settingsPage, "OutputsButton", "Where the sound goes", _look.Control, _look.Accent, _look.BodySize);
        open.Node.Corner(new Vector2(0f, 1f), new Vector2(24f, -28f), new Vector2(220f, 44f));

        var (scrim, card, close) = ModalCard(client, "OutputsPanel", new Vector2(860f, 544f), "Where the sound goes", "CloseOutputs");
        var message = Label(card, "Message", "", _look.SmallSize, _look.Notice);
        message.Wrap = true;
        message.Node.Top(54f, 36f, 18f, 18f);

        // Collects the bus rows, the hint on choosing, the streaming switch and its hint for the
        // view to treat as one group; the cue volume row and its hint stay out of it.
        var routedOnly = new List<UiNode>();
        var rows = new List<(TextLabel, TextLabel)>();
        // The view does not exist yet while the rows are made, so each button waits here with its
        // bus until it can be bound.
        var choices = new List<(Button Button, Audio.AudioBus Bus)>();
        for (var i = 0; i < OutputSettingsView.Buses.Count; i++)
        {
            var bus = OutputSettingsView.Buses[i];
            // Rows start at 96, 150, 204 and so on, 46 high with a gap of 8. The hint at 314
            // leaves room for four; a fifth would start at 312 and lie across it.
            var row = Node(card, bus + "Output").Top(96f + (i * 54f), 46f, 18f, 18f);
            Label(row, "Name", OutputSettingsView.Describe(bus), _look.RowTextSize, _look.Text).Node.Corner(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(150f, 40f));
            var choice = TextButton(row, "Choice", OutputSettingsView.DefaultName, _look.Control, _look.Text, _look.BodySize);
            choice.Node.Corner(new Vector2(0f, 0.5f), new Vector2(156f, 0f), new Vector2(340f, 40f));
            var status = Label(row, "Status", "", _look.SmallSize, _look.Notice);
            status.Wrap = true;
            // Starts at 508, which is the choice button's left edge at 156 plus its width of 340
            // and a gap of 12; the cue percentage further down lines up with it.
            status.Node.Stretch(508f, 0f, 0f, 0f);
            rows.Add((choice.Node.GetComponentInChildren<TextLabel>()!, status));
            choices.Add((choice, bus));
            routedOnly.Add(row);
        }

        var hint = Label(card, "ChoiceHint", "Press an output to go on to the next one the sound server has; a channel whose output is unplugged plays on the default until it comes back.", _look.SmallSize, _look.TextDim);
        hint.Wrap = true;
        hint.Node.Top(314f, 36f, 18f, 18f);
        routedOnly.Add(hint.Node);

        var streaming = TextButton(card, "StreamingSwitch", "", _look.Accent, _look.TextOnColour, _look.BodySize);
        streaming.Node.Corner(new Vector2(0f, 1f), new Vector2(18f, -360f), new Vector2(300f, 40f));
        routedOnly.Add(streaming.Node);
        var streamingHint = Label(card, "StreamingHint", "Makes an output named \"Taleharp for streaming\" while Taleharp runs. Send channels to it above, then pick \"Monitor of Taleharp for streaming\" as the microphone in the voice chat.", _look.SmallSize, _look.TextDim);
        streamingHint.Wrap = true;
        streamingHint.Node.Top(360f, 40f, 330f, 18f);
        routedOnly.Add(streamingHint.Node);

        var volumeRow = Node(card, "CueVolumeRow").Top(430f, 44f, 18f, 18f);
        Label(volumeRow, "Name", "Cue volume", _look.RowTextSize, _look.Text).Node.Corner(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(150f, 40f));
        var sliderNode = Node(volumeRow, "CueVolumeSlider").Corner(new Vector2(0f, 0.5f), new Vector2(156f, 0f), new Vector2(340f, 28f));
        var slider = sliderNode.AddComponent(new Slider());
        _look.StyleSlider(sliderNode, _look.Accent);
        var percent = Label(volumeRow, "Percent", "", _look.BodySize, _look.Text);
        percent.Node.Corner(new Vector2(0f, 0.5f), new Vector2(508f, 0f), new Vector2(80f, 40f));
        var cueHint = Label(card, "CueHint", "The headphones on a sound play it on the cue's output alone, at this volume, for your ears before the players'. Press them again, or Esc, to stop.", _look.SmallSize, _look.TextDim);
        cueHint.Wrap = true;
        cueHint.Node.Top(480f, 40f, 18f, 18f);

        var view = scrim.AddComponent(new OutputSettingsView
        {
            cue = cue,
            panel = scrim,
            message = message,
            rows = rows,
            routedOnly = routedOnly,
            streamingLabel = streaming.Node.GetComponentInChildren<TextLabel>()!,
            cueVolume = slider,
            cueVolumeText = percent,
        });
        // Each pass has its own button and bus variables, so a handler keeps the bus of its own
        // row.
        foreach (var (button, bus) in choices)
        {
            button.AddListener(() => view.ChooseNext(bus));
        }

        streaming.Bind(view, static v => v.ToggleStreaming());
        slider.Bind(view, static v => v.OnSlide_CueVolume());
        open.Bind(view, static v => v.Open());
        close.Bind(view, static v => v.Close());
        DismissOutside(scrim, card).Bind(view, static v => v.Close());
        // Hidden last, so the room starts with the card closed; the button on the settings page
        // calls the view's Open.
        scrim.SetActive(false);
        return view;
    }

    private static void WireOutputs(SoundRoom room) =>
        room.Extras.Outputs.Connect(room.Notify, room.Withdraw);
}
