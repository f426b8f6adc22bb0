using System.Globalization;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Mix;

/// <summary>
/// "Repeat" on the effect row opens the one-shot panel on the effect of the effect channel, to
/// arm it as a random one-shot or change or stop it; the indicator on the title strip names the
/// armed one-shots with the seconds to the next firing of each, and a click on it opens the panel
/// on them. The effect slider governs the one-shots' volume.
/// </summary>
public sealed class OneShotControl : Component
{
    /// <summary>Of the indicator's width, what one letter takes at its font size, about; the rest are counted, not named.</summary>
    private const float LetterWidth = 0.52f;

    /// <summary>Letters a line needs to name one armed one-shot usefully; below it the indicator only counts them.</summary>
    private const int NameRoom = 12;

    public required OneShotPlayer oneShots;

    public required OneShotEditor editor;

    public required SoundChannel effects;

    public required Slider effectVolume;

    public required TextLabel buttonLabel;

    public required TextLabel indicator;

    /// <summary>Takes clicks on the indicator only while something is armed; else they reach the title strip below it.</summary>
    public required Button indicatorButton;

    private bool _askedWithoutEffect;

    /// <summary>The effect on the effect channel now, if any, by its sound's name (an own sound's file is named by its content).</summary>
    public string? CurrentEffect => effects.Clip is { } clip ? ChannelNowPlaying.NameOf(clip, Services.Clips) : null;

    public bool IsArmed(string name) => oneShots.ArmedOneShots.Any(a => a.Settings.SoundName == name);

    /// <summary>The effect row's button: the panel on the effect of the channel, or a word on what to do first.</summary>
    public void Repeat()
    {
        if (CurrentEffect is not { } name)
        {
            _askedWithoutEffect = true;
            Show();
            return;
        }

        editor.Open(name);
        Show();
    }

    /// <summary>The indicator: the panel on the effect of the channel when it is armed, else on the first armed one.</summary>
    public void ShowArmed()
    {
        var armed = oneShots.ArmedOneShots;
        if (armed.Count == 0)
        {
            return;
        }

        editor.Open(CurrentEffect is { } current && IsArmed(current) ? current : armed[0].Settings.SoundName);
    }

    protected override void OnFrame(FrameTime time)
    {
        oneShots.ChannelVolume = effectVolume.Value;
        Show();
    }

    private void Show()
    {
        var current = CurrentEffect;
        _askedWithoutEffect &= current is null;
        buttonLabel.Text = current is not null && IsArmed(current) ? "Repeating" : "Repeat";
        var armed = oneShots.ArmedOneShots;
        indicatorButton.Enabled = armed.Count > 0;
        indicator.Text = armed.Count switch
        {
            0 when _askedWithoutEffect => "Play an effect first, then repeat it.",
            0 => "",
            _ => Indicator(armed),
        };
    }

    /// <summary>
    /// As many armed one-shots as fit on the indicator's two lines, in the order they were armed
    /// (so none jumps about), the others counted; each line is broken between two of them, never
    /// inside one, and a first name too long for a line of its own is shortened with an ellipsis
    /// rather than wrapped. Where not even a name fits, their number and the seconds to the soonest.
    /// </summary>
    private string Indicator(IReadOnlyList<ArmedOneShot> armed)
    {
        var perLine = (int)(indicator.Node.LayoutRect.Width / (LetterWidth * indicator.FontSize));
        if (perLine < NameRoom)
        {
            // No room for a name in a narrow window: how many, and the seconds to the soonest; the panel names them.
            var soonest = Math.Ceiling(armed.Min(a => a.SecondsToNext)).ToString(CultureInfo.InvariantCulture);
            return $"↻ {armed.Count.ToString(CultureInfo.InvariantCulture)}\n{soonest} s";
        }

        var lines = new List<string> { "↻" };
        var shown = 0;
        foreach (var a in armed)
        {
            var left = armed.Count - shown - 1;
            var more = left > 0 ? $" +{left}" : "";
            var seconds = $" {Math.Ceiling(a.SecondsToNext).ToString(CultureInfo.InvariantCulture)} s";
            // Only the first, which is shown whatever its length; a later one is shown whole or counted.
            var name = shown == 0 ? Shortened(a.Settings.SoundName, perLine - "↻ ".Length - seconds.Length - more.Length) : a.Settings.SoundName;
            var entry = name + seconds;
            var line = lines[^1];
            if (shown == 0 || $"{line} · {entry}{more}".Length <= perLine)
            {
                lines[^1] = shown == 0 ? $"{line} {entry}" : $"{line} · {entry}";
            }
            else if (lines.Count == 1 && $"· {entry}{more}".Length <= perLine)
            {
                lines.Add($"· {entry}");
            }
            else
            {
                break;
            }

            shown++;
        }

        return string.Join('\n', lines) + (shown < armed.Count ? $" +{armed.Count - shown}" : "");
    }

    private static string Shortened(string name, int most) =>
        name.Length <= most ? name : name[..Math.Max(1, most - 1)].TrimEnd() + "…";
}
