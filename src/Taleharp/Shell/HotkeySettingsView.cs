using Taleharp.Hotkeys;
using Taleharp.Platform;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Shell;

/// <summary>
/// The settings' list of global hotkeys: each action with its keys in a field (typed, then Enter),
/// a button that clears them, one that brings the default back, and what the desktop answered,
/// so keys it refused are said beside them.
/// </summary>
public sealed class HotkeySettingsView : Component
{
    public required GlobalHotkeyActions hotkeys;

    public required UiNode panel;

    public required TextLabel message;

    public required List<HotkeySettingsRow> rows;

    public Colour grantedColour = Colour.White;

    public Colour refusedColour = Colour.White;

    public void Open()
    {
        message.Text = "";
        Refresh();
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);

    /// <summary>The keys typed in an action's field become its binding, or are refused with why.</summary>
    public void Apply(HotkeyAction action, string text)
    {
        if (text.Trim().Length == 0)
        {
            Clear(action);
            return;
        }

        if (!hotkeys.Bindings.TrySet(action, text, out var error))
        {
            message.Text = error;
            Refresh();
            return;
        }

        message.Text = "";
        if (rows.Find(r => r.Action == action) is { } row)
        {
            row.Field.Text = hotkeys.Bindings.ChordOf(action)?.ToString() ?? "";
        }

        Log.Write($"Hotkey for \"{HotkeyBindings.Describe(action)}\": {hotkeys.Bindings.ChordOf(action)}");
        hotkeys.Regrab();
    }

    public void Clear(HotkeyAction action)
    {
        hotkeys.Bindings.Clear(action);
        message.Text = "";
        Log.Write($"Hotkey for \"{HotkeyBindings.Describe(action)}\" cleared");
        hotkeys.Regrab();
    }

    public void RestoreDefault(HotkeyAction action)
    {
        if (!hotkeys.Bindings.TryRestoreDefault(action, out var error))
        {
            message.Text = error;
            return;
        }

        message.Text = "";
        Log.Write($"Hotkey for \"{HotkeyBindings.Describe(action)}\": {hotkeys.Bindings.ChordOf(action)} again");
        hotkeys.Regrab();
    }

    /// <summary>The text beside an action's keys: nothing bound, waiting, or the desktop's answer.</summary>
    public string StatusOf(HotkeyAction action) =>
        hotkeys.Bindings.ChordOf(action) is null ? "Not bound"
            : hotkeys.AnswerOf(action) switch
            {
                { Kind: HotkeyReportKind.Refused, Reason: var why } => "Refused: " + why,
                { Kind: HotkeyReportKind.Grabbed } => "Works everywhere",
                _ => "Asking the desktop…",
            };

    protected override void OnStart()
    {
        hotkeys.Changed += Refresh;
        foreach (var row in rows)
        {
            var action = row.Action;
            row.Field.Submitted += text => Apply(action, text);
        }

        Refresh();
    }

    protected override void OnDestroy() => hotkeys.Changed -= Refresh;

    private void Refresh()
    {
        foreach (var row in rows)
        {
            if (!row.Field.HasFocus)
            {
                row.Field.Text = hotkeys.Bindings.ChordOf(row.Action)?.ToString() ?? "";
            }

            row.Status.Text = StatusOf(row.Action);
            row.Status.TextColour = hotkeys.AnswerOf(row.Action)?.Kind == HotkeyReportKind.Refused && hotkeys.Bindings.ChordOf(row.Action) is not null ? refusedColour : grantedColour;
        }
    }
}
