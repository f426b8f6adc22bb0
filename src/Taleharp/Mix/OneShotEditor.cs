using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Taleharp.Ui;
using Taleharp.Widgets;
using static Taleharp.Widgets.RoomNodes;

namespace Taleharp.Mix;

/// <summary>
/// The one-shot panel. For the chosen effect it sets the range of seconds between firings and
/// the range of volumes, then arms it, gives an armed one its new settings, or stops it. Below,
/// every armed one-shot is listed with its settings and the seconds to its next firing; a click
/// on one chooses it. Typed values that are not numbers in range are refused with the reason, and
/// nothing armed changes.
/// </summary>
public sealed class OneShotEditor : Component
{
    public required OneShotPlayer oneShots;

    /// <summary>The panel's own layer, shown while it is open.</summary>
    public required UiNode panel;

    public required TextLabel title;

    public required TextField minInterval;

    public required TextField maxInterval;

    public required TextField minVolume;

    public required TextField maxVolume;

    public required TextLabel message;

    public required TextLabel armLabel;

    public required UiNode stopButton;

    public required UiNode listContent;

    public required OneShotListLook look;

    private readonly List<(OneShotSettings Settings, TextLabel Next)> _rows = [];
    private string? _sound;

    /// <summary>The effect the panel sets, while it is open.</summary>
    public string? Sound => panel.ActiveSelf ? _sound : null;

    /// <summary>Opens the panel on the effect: its settings when it is armed, else the usual ones.</summary>
    public void Open(string soundName)
    {
        ArgumentNullException.ThrowIfNull(soundName);
        panel.SetActive(true);
        Choose(soundName);
    }

    public void Close()
    {
        if (FieldWithFocus() is not null)
        {
            Scene.Keyboard.Blur();
        }

        panel.SetActive(false);
    }

    /// <summary>Arms the chosen effect with the typed settings, or gives them to it when it is armed already.</summary>
    public void Confirm()
    {
        if (_sound is not { } name)
        {
            return;
        }

        var armed = Armed(name);
        if (!TryRead(out var settings, out var problem))
        {
            message.Text = problem;
            Log.Write($"One-shot {name}: the typed settings were refused ({problem}); nothing changed.");
            return;
        }

        settings = settings with { SoundName = name, PanWidth = armed?.PanWidth ?? settings.PanWidth };
        oneShots.Arm(settings);
        if (Armed(name) is null)
        {
            message.Text = OneShotPlayer.UnplayableText(name);
            Choose(name);
            return;
        }

        Log.Write($"One-shot {(armed is null ? "armed" : "changed")}: {name}, every {Seconds(settings.MinIntervalSeconds)} to {Seconds(settings.MaxIntervalSeconds)} s, at {Percent(settings.MinVolume)} to {Percent(settings.MaxVolume)} %");
        message.Text = "";

        // Done typing: the next Esc closes the panel instead of emptying a field.
        if (FieldWithFocus() is not null)
        {
            Scene.Keyboard.Blur();
        }

        Choose(name);
    }

    /// <summary>Disarms the chosen effect; the panel stays open on it, ready to arm it again.</summary>
    public void StopRepeat()
    {
        if (_sound is not { } name || Armed(name) is null)
        {
            return;
        }

        oneShots.Disarm(name);
        Log.Write($"One-shot disarmed: {name}");
        message.Text = "";
        Choose(name);
    }

    protected override void OnCreate()
    {
        foreach (var f in Fields)
        {
            f.Submitted += Submit;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var f in Fields)
        {
            f.Submitted -= Submit;
        }
    }

    protected override void OnFrame(FrameTime time)
    {
        if (!panel.ActiveInHierarchy)
        {
            return;
        }

        var armed = oneShots.ArmedOneShots;
        if (armed.Count != _rows.Count || armed.Where((a, i) => a.Settings != _rows[i].Settings).Any())
        {
            // Stop-all, a recalled scene or the effect row changed what is armed while the panel was open.
            Choose(_sound);
            return;
        }

        for (var i = 0; i < armed.Count; i++)
        {
            _rows[i].Next.Text = NextText(armed[i]);
        }
    }

    private IEnumerable<TextField> Fields => [minInterval, maxInterval, minVolume, maxVolume];

    private void Submit(string text) => Confirm();

    private TextField? FieldWithFocus() => Fields.FirstOrDefault(f => f.HasFocus);

    private OneShotSettings? Armed(string name) =>
        oneShots.ArmedOneShots.FirstOrDefault(a => a.Settings.SoundName == name)?.Settings;

    /// <summary>Shows the effect's settings in the fields (when it is another effect than before, or after a change) and rebuilds the list.</summary>
    private void Choose(string? name)
    {
        var changedSound = name != _sound;
        _sound = name;
        if (name is not null)
        {
            var armed = Armed(name);
            var shown = armed ?? new OneShotSettings(name);
            title.Text = $"Repeat at random: {name}";
            armLabel.Text = armed is null ? "Arm" : "Save";
            stopButton.SetActive(armed is not null);
            if (changedSound || armed is not null)
            {
                minInterval.Text = Seconds(shown.MinIntervalSeconds);
                maxInterval.Text = Seconds(shown.MaxIntervalSeconds);
                minVolume.Text = Percent(shown.MinVolume);
                maxVolume.Text = Percent(shown.MaxVolume);
            }

            if (changedSound)
            {
                message.Text = "";
            }
        }

        Refresh();
    }

    private void Refresh()
    {
        Widgets.Transforms.DestroyChildren(listContent, false);
        _rows.Clear();
        var armed = oneShots.ArmedOneShots;
        if (armed.Count == 0)
        {
            var empty = Node(listContent, "NoOneShots").Top(0f, look.RowHeight);
            empty.AddComponent(new TextLabel { Text = "Nothing repeats yet.", FontSize = look.SmallSize, TextColour = look.TextDim });
            return;
        }

        foreach (var a in armed)
        {
            var name = a.Settings.SoundName;
            var chosen = name == _sound;
            var row = Box(listContent, "OneShot", chosen ? look.Chosen : look.Row, 8f, catchesPointer: true).Top(0f, look.RowHeight);
            row.Tag = "OneShotRow";
            var label = Label(row, "Name", name, look.TextSize, look.Text);
            label.Node.Stretch(12f, 0f, 0f, 0f);
            label.Node.AnchorMax = new(0.4f, 1f);
            var next = Label(row, "Next", NextText(a), look.SmallSize, look.TextDim);
            next.Node.Stretch(0f, 0f, 12f, 0f);
            next.Node.AnchorMin = new(0.4f, 0f);
            row.AddComponent(new Button()).AddListener(() => Choose(name));
            _rows.Add((a.Settings, next));
        }
    }

    private static string NextText(ArmedOneShot a) =>
        $"every {Seconds(a.Settings.MinIntervalSeconds)}–{Seconds(a.Settings.MaxIntervalSeconds)} s · {Percent(a.Settings.MinVolume)}–{Percent(a.Settings.MaxVolume)} % · next in {Math.Ceiling(a.SecondsToNext).ToString(CultureInfo.InvariantCulture)} s";

    private bool TryRead([NotNullWhen(true)] out OneShotSettings? settings, out string problem)
    {
        settings = null;
        if (!TryNumber(minInterval.Text, out var shortest) || !TryNumber(maxInterval.Text, out var longest)
            || shortest < OneShotSettings.ShortestInterval || longest > OneShotSettings.LongestInterval || shortest > longest)
        {
            problem = $"Type the seconds between firings as two numbers from {Seconds(OneShotSettings.ShortestInterval)} to {Seconds(OneShotSettings.LongestInterval)}, the first no more than the second.";
            return false;
        }

        if (!TryNumber(minVolume.Text, out var quiet) || !TryNumber(maxVolume.Text, out var loud)
            || quiet < 0 || loud > 100 || quiet > loud)
        {
            problem = "Type the volumes as two percentages from 0 to 100, the first no more than the second.";
            return false;
        }

        problem = "";
        settings = new OneShotSettings("", shortest, longest, (float)(quiet / 100), (float)(loud / 100));
        return true;
    }

    // A decimal comma is read as a point: the field takes what a hand types on any keyboard.
    private static bool TryNumber(string text, out double value) =>
        double.TryParse(text.Trim().Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static string Seconds(double s) => s.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Percent(float v) => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture);
}
