using Taleharp.Platform;

namespace Taleharp.Testing;

/// <summary>A desktop's global hotkeys played by the test: it records each grab, and what it is told to say waits for the scene's next drain.</summary>
public sealed class ScriptedHotkeys : IGlobalHotkeys
{
    private readonly List<HotkeyReport> _waiting = [];

    /// <summary>Every list of bindings asked for, oldest first.</summary>
    public List<IReadOnlyList<HotkeyBinding>> Grabs { get; } = [];

    /// <summary>Answers every grab at once, granting all but these actions' keys, which are said refused.</summary>
    public HashSet<HotkeyAction> Refuse { get; } = [];

    public void Grab(IReadOnlyList<HotkeyBinding> bindings)
    {
        Grabs.Add([.. bindings]);
        foreach (var b in bindings)
        {
            _waiting.Add(Refuse.Contains(b.Action)
                ? new HotkeyReport(b.Action, HotkeyReportKind.Refused, "another application holds these keys")
                : new HotkeyReport(b.Action, HotkeyReportKind.Grabbed));
        }
    }

    public void Press(HotkeyAction action) => _waiting.Add(new HotkeyReport(action, HotkeyReportKind.Pressed));

    public void Drain(List<HotkeyReport> into)
    {
        into.AddRange(_waiting);
        _waiting.Clear();
    }
}
