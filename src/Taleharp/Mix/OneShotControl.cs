using System.Globalization;
using Taleharp.Platform;
using Taleharp.Shell;

namespace Taleharp.Mix;

/// <summary>
/// Arms the effect on the effect channel as a random one-shot (every 20 to 60 s, at a random
/// volume and place), or disarms it, from a button on the effect row; and shows which one-shots
/// are armed with the seconds to the next firing of each. The effect slider governs their volume.
/// </summary>
public sealed class OneShotControl : Component
{
    public OneShotPlayer oneShots = null!;

    public SoundChannel effects = null!;

    public Slider effectVolume = null!;

    public TextLabel buttonLabel = null!;

    public TextLabel indicator = null!;

    private bool _askedWithoutEffect;

    /// <summary>The effect on the effect channel now, if any.</summary>
    public string? CurrentEffect => effects.Clip is { } clip ? ChannelNowPlaying.NameOf(clip) : null;

    public bool IsArmed(string name) => oneShots.ArmedOneShots.Any(a => a.Settings.SoundName == name);

    public void Toggle()
    {
        if (CurrentEffect is not { } name)
        {
            _askedWithoutEffect = true;
            Show();
            return;
        }

        if (IsArmed(name))
        {
            oneShots.Disarm(name);
            Log.Write($"One-shot disarmed: {name}");
        }
        else
        {
            oneShots.Arm(new OneShotSettings(name));
            Log.Write($"One-shot armed: {name}, every 20 to 60 s");
        }

        Show();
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
        buttonLabel.Text = current is not null && IsArmed(current) ? "Stop repeat" : "Repeat";
        var armed = oneShots.ArmedOneShots;
        indicator.Text = armed.Count switch
        {
            0 when _askedWithoutEffect => "Play an effect first, then repeat it.",
            0 => "",

            // Two fit beside the title; the rest are counted.
            _ => "One-shots: " + string.Join("  ·  ", armed.Take(2).Select(a =>
                    $"{a.Settings.SoundName} {Math.Ceiling(a.SecondsToNext).ToString(CultureInfo.InvariantCulture)} s"))
                + (armed.Count > 2 ? $"  +{armed.Count - 2}" : ""),
        };
    }
}
