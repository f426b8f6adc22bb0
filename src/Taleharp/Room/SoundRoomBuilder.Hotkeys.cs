/*
 * Creates the component that carries out the global hotkeys and the panel where their keys are
 * edited. HotkeysUi builds a row per action first, then the view that holds those rows, and only
 * then connects the buttons, because their listeners call the view. The button that opens the
 * panel comes from the settings page, which has to be built beforehand.
 */
using System.Numerics;
using Taleharp.Hotkeys;
using Taleharp.Mix;
using Taleharp.Mixes;
using Taleharp.Shell;
using Taleharp.Ui;
using Taleharp.Widgets;
using static Taleharp.Widgets.RoomNodes;

namespace Taleharp.Room;

public sealed partial class SoundRoomBuilder
{
    // Made with the settings page, under its cards; bound when the hotkeys' actions exist.
    private Button? _hotkeysButton;

    /// <summary>
    /// The global hotkeys' actions, and their list in the settings: opened from the settings page,
    /// a row per action with its keys, Clear, Default and what the desktop said of them.
    /// </summary>
    private (GlobalHotkeyActions Actions, HotkeySettingsView View) HotkeysUi(UiNode managers, UiNode client, UiNode settingsPage, MixRecall mixer, MasterVolumeControl master, OneShotPlayer oneShots, Action stopAll)
    {
        var actions = managers.AddComponent(new GlobalHotkeyActions { mixer = mixer, master = master, oneShots = oneShots, stopAll = stopAll });

        // Still null if the settings page has not been built; the mark only quiets the compiler,
        // and adding the listener below would throw.
        var open = _hotkeysButton!;

        var (scrim, card, close) = ModalCard(client, "HotkeysPanel", new Vector2(900f, 540f), "Global hotkeys", "CloseHotkeys");
        var hint = Label(card, "Hint", "These keys work while another window has the focus. Type new keys in a field and press Enter (e.g. Ctrl+Alt+F5); an empty field clears them.", _look.SmallSize, _look.TextDim);
        hint.Wrap = true;
        hint.Node.Top(52f, 36f, 18f, 18f);
        var message = Label(card, "Message", "", _look.SmallSize, _look.Notice);
        message.Node.Top(90f, 22f, 18f, 18f);

        var content = CardList(card, 118f, 4f);

        // Two lists because of the order of creation: the view takes the rows when it is made,
        // while the Clear and Default buttons can be wired only once the view exists.
        var rows = new List<HotkeySettingsRow>();
        var buttons = new List<(Button Clear, Button Default, Platform.HotkeyAction Action)>();
        foreach (var action in HotkeyBindings.Actions)
        {
            // The rows ask for the same top of 0; the VerticalLayout that CardList puts on the
            // content stacks them, 4 apart.
            var row = Node(content, "Hotkey" + action).Top(0f, 38f);
            // Columns from the left: description 0 to 230, keys 236 to 426, Clear 432 to 496,
            // Default 502 to 576, and the status from 584 to the row's end. Widening one means
            // shifting those after it.
            Label(row, "What", HotkeyBindings.Describe(action), _look.BodySize, _look.Text).Node.Corner(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(230f, 34f));
            var fieldBox = Box(row, "Keys", _look.Surface, 8f, catchesPointer: true).Corner(new Vector2(0f, 0.5f), new Vector2(236f, 0f), new Vector2(190f, 34f));
            var fieldText = Label(fieldBox, "Text", "", _look.BodySize, _look.Text);
            fieldText.Node.Stretch(10f, 0f, 10f, 0f);
            var field = fieldBox.AddComponent(new TextField { Display = fieldText, Placeholder = "Not bound", MaxLength = 40 });
            var clear = TextButton(row, "Clear", "Clear", _look.Control, _look.Text, _look.SmallSize);
            clear.Node.Corner(new Vector2(0f, 0.5f), new Vector2(432f, 0f), new Vector2(64f, 34f));
            var restore = TextButton(row, "Default", "Default", _look.Control, _look.Text, _look.SmallSize);
            restore.Node.Corner(new Vector2(0f, 0.5f), new Vector2(502f, 0f), new Vector2(74f, 34f));
            var status = Label(row, "Status", "", _look.SmallSize, _look.TextDim);
            status.Node.Stretch(584f, 0f, 0f, 0f);
            rows.Add(new HotkeySettingsRow(action, field, status));
            buttons.Add((clear, restore, action));
        }

        var view = scrim.AddComponent(new HotkeySettingsView
        {
            hotkeys = actions,
            panel = scrim,
            message = message,
            rows = rows,
            grantedColour = _look.TextDim,
            refusedColour = _look.Notice,
        });
        // The loop variables are new in each round, so each listener keeps the action of its own
        // row.
        foreach (var (clear, restore, action) in buttons)
        {
            clear.AddListener(() => view.Clear(action));
            restore.AddListener(() => view.RestoreDefault(action));
        }

        open.AddListener(view.Open);
        close.Bind(view, static v => v.Close());
        DismissOutside(scrim, card).Bind(view, static v => v.Close());
        scrim.SetActive(false);
        return (actions, view);
    }
}
