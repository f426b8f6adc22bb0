using Taleharp.Mix;
using Taleharp.Mixes;
using Taleharp.Platform;
using Taleharp.Ui;

namespace Taleharp.Hotkeys;

/// <summary>
/// Runs what a global hotkey asks for, on the scene's thread, as the room's own buttons would:
/// a scene is recalled through the mixer, stop-all and mute are the buttons' actions, the master
/// volume moves by <see cref="VolumeStep"/> of its fader, and the next armed one-shot fires at
/// once. It hands the bindings to the host at the start and after every change, and keeps what
/// the host answered for each, so a refused binding is shown and logged rather than lost.
/// </summary>
public sealed class GlobalHotkeyActions : Component
{
    /// <summary>A tenth of the fader, 4 dB: five presses go from full to half as loud to the ear.</summary>
    public const float VolumeStep = 0.1f;

    public required MixRecall mixer;

    public required MasterVolumeControl master;

    public required OneShotPlayer oneShots;

    /// <summary>The stop-all button's action.</summary>
    public Action stopAll = static () => { };

    private readonly List<HotkeyReport> _reports = [];
    private readonly Dictionary<HotkeyAction, HotkeyReport> _answers = [];
    private HotkeyBindings? _bindings;

    public HotkeyBindings Bindings => _bindings ??= new HotkeyBindings(Services.Prefs, Log);

    /// <summary>The host's last answer for an action's keys; none before it answered, or while it has no keys.</summary>
    public HotkeyReport? AnswerOf(HotkeyAction action) => _answers.GetValueOrDefault(action);

    /// <summary>Something shown changed: a binding, or the host's answer for one.</summary>
    public event Action? Changed;

    /// <summary>Gives the host the bindings as they stand now; each is waited for again.</summary>
    public void Regrab()
    {
        _answers.Clear();
        if (Services.Hotkeys is { } host)
        {
            host.Grab(Bindings.Bound);
        }
        else
        {
            Log.Write("Hotkeys: this desktop grabs no keys for other applications; the bindings are kept but do nothing");
            foreach (var b in Bindings.Bound)
            {
                _answers[b.Action] = new HotkeyReport(b.Action, HotkeyReportKind.Refused, "this desktop has no global hotkeys");
            }
        }

        Changed?.Invoke();
    }

    public void Run(HotkeyAction action)
    {
        switch (action)
        {
            case >= HotkeyAction.Scene1 and <= HotkeyAction.Scene9:
                RecallScene(action - HotkeyAction.Scene1);
                break;
            case HotkeyAction.StopAll:
                stopAll();
                break;
            case HotkeyAction.Mute:
                master.ToggleMute();
                break;
            case HotkeyAction.VolumeUp:
                master.slider.Value = Math.Min(1f, master.slider.Value + VolumeStep);
                break;
            case HotkeyAction.VolumeDown:
                master.slider.Value = Math.Max(0f, master.slider.Value - VolumeStep);
                break;
            case HotkeyAction.FireOneShot:
                if (!oneShots.FireNext())
                {
                    Log.Write("Hotkey: no one-shot is armed to fire");
                }

                break;
        }
    }

    protected override void OnStart() => Regrab();

    protected override void OnFrame(FrameTime time)
    {
        if (Services.Hotkeys is not { } host)
        {
            return;
        }

        _reports.Clear();
        host.Drain(_reports);
        var changed = false;
        foreach (var r in _reports)
        {
            if (r.Kind == HotkeyReportKind.Pressed)
            {
                Log.Write($"Hotkey {Bindings.ChordOf(r.Action)?.ToString() ?? "?"}: {HotkeyBindings.Describe(r.Action)}");
                Run(r.Action);

                // What the key started (a fade, a crossfade) runs at the pace of a window in use.
                Scene.WantFrameWithin(0);
                continue;
            }

            if (r.Kind == HotkeyReportKind.Refused)
            {
                Log.Write($"Hotkey {Bindings.ChordOf(r.Action)?.ToString() ?? "?"} for \"{HotkeyBindings.Describe(r.Action)}\" refused: {r.Reason}");
            }

            _answers[r.Action] = r;
            changed = true;
        }

        if (changed)
        {
            Changed?.Invoke();
        }
    }

    private void RecallScene(int index)
    {
        var scenes = mixer.Store.Scenes;
        if (index >= scenes.Count)
        {
            Log.Write($"Hotkey: there is no scene {index + 1} ({scenes.Count} saved)");
            return;
        }

        mixer.Recall(scenes[index]);
        Log.Write($"Scene recalled: {scenes[index].Name}");
    }
}
