using System.Globalization;
using Taleharp.Audio;
using Taleharp.Platform;
using Taleharp.Playback;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Shell;

/// <summary>
/// The settings' outputs: for the atmosphere, the effects, the music and the cue, the system's
/// default or one of the sound server's outputs, with where each plays while its own is gone; the
/// "Taleharp for streaming" switch and the cue volume. The choices are kept in the preferences and
/// given back to the routing at start. Where the host has one output only, it says so.
/// </summary>
public sealed class OutputSettingsView : Component
{
    public const string StreamingKey = "Taleharp.Output.Streaming";

    public const string DefaultName = "System default";

    public required CuePlayer cue;

    public required UiNode panel;

    /// <summary>What the host has: one output only, or the problem it reported last.</summary>
    public required TextLabel message;

    /// <summary>The choice and the status of each bus, in <see cref="AudioBus"/> order.</summary>
    public required List<(TextLabel Choice, TextLabel Status)> rows;

    /// <summary>The parts that make no sense on a host with one output.</summary>
    public required List<UiNode> routedOnly;

    public required TextLabel streamingLabel;

    public required Slider cueVolume;

    public required TextLabel cueVolumeText;

    public static IReadOnlyList<AudioBus> Buses { get; } = Enum.GetValues<AudioBus>();

    public static string KeyOf(AudioBus bus) => "Taleharp.Output." + bus;

    /// <summary>What a bus is called on screen.</summary>
    public static string Describe(AudioBus bus) => bus switch
    {
        AudioBus.Atmosphere => "Atmosphere",
        AudioBus.Effects => "Effects",
        AudioBus.Music => "Music",
        _ => "Cue (preview)",
    };

    private Action<string?>? _changed;
    private string? _lastLine;

    private IOutputRouting? Routing => Services.Routing;

    /// <summary>
    /// Gives the stored choices back to the routing and, from then on, shows on the notice line
    /// what the routing says (an output gone, or back): its latest line only, as the older ones are past.
    /// </summary>
    public void Connect(Action<string> notify, Action<string> withdraw)
    {
        ArgumentNullException.ThrowIfNull(notify);
        ArgumentNullException.ThrowIfNull(withdraw);
        if (Routing is not { } routing)
        {
            return;
        }

        void Say(string line)
        {
            if (_lastLine is { } last)
            {
                withdraw(last);
            }

            _lastLine = line;
            notify(line);
        }

        if (Restore() is { Count: > 0 } gone)
        {
            Say(string.Join(" ", gone));
        }

        // A host that lists its outputs only after the start would have every stored choice
        // announced as "back"; the first list says instead which of them are not there.
        var listed = routing.Sinks.Count > 0;
        _changed = line =>
        {
            Refresh();
            if (!listed && routing.Sinks.Count > 0)
            {
                listed = true;
                line = Buses.Select(StatusOf).Where(s => s.Length > 0).ToList() is { Count: > 0 } absent ? string.Join(" ", absent) : null;
            }

            if (line is not null)
            {
                Say(line);
            }
        };
        routing.Changed += _changed;
    }

    public void Open()
    {
        Refresh();
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);

    /// <summary>Sends the bus to the output, or to the default for none, and keeps the choice.</summary>
    public void Choose(AudioBus bus, string? sinkName)
    {
        if (Routing is not { } routing)
        {
            return;
        }

        sinkName = string.IsNullOrEmpty(sinkName) ? null : sinkName;
        routing.Choose(bus, sinkName);
        if (sinkName is null)
        {
            Services.Prefs.DeleteKey(KeyOf(bus));
        }
        else
        {
            Services.Prefs.SetString(KeyOf(bus), sinkName);
        }

        Log.Write($"Output of {bus}: {(sinkName is null ? DefaultName : NameOf(sinkName))}");
        Refresh();
    }

    /// <summary>The choice button: the next output the server has, after the last the default again.</summary>
    public void ChooseNext(AudioBus bus)
    {
        if (Routing is not { } routing)
        {
            return;
        }

        var options = new List<string?> { null };
        options.AddRange(routing.Sinks.Select(s => s.Name));
        var at = options.IndexOf(routing.ChosenSink(bus));
        Choose(bus, options[(at + 1) % options.Count]);
    }

    public void ToggleStreaming()
    {
        if (Routing is not { } routing)
        {
            return;
        }

        var on = !routing.StreamingSinkOn;
        routing.SetStreamingSink(on);
        Services.Prefs.SetInt(StreamingKey, on ? 1 : 0);
        Log.Write("Taleharp for streaming: " + (on ? "on" : "off"));
        Refresh();
    }

    public void OnSlide_CueVolume()
    {
        cue.Volume = cueVolume.Value;
        cueVolumeText.Text = Percent(cue.Volume);
    }

    /// <summary>Gives the stored choices back to the routing; a line for each bus whose output is not there.</summary>
    public IReadOnlyList<string> Restore()
    {
        if (Routing is not { } routing)
        {
            return [];
        }

        var prefs = Services.Prefs;
        foreach (var bus in Buses)
        {
            // Nothing stored leaves what the host chose at start (the default unless it was told otherwise).
            var stored = prefs.GetString(KeyOf(bus));
            if (stored.Length > 0)
            {
                routing.Choose(bus, stored);
            }
        }

        if (prefs.GetInt(StreamingKey) == 1)
        {
            routing.SetStreamingSink(true);
        }

        Refresh();

        // Before the host has listed its outputs every choice would look gone.
        return routing.Sinks.Count == 0 ? [] : [.. Buses.Select(StatusOf).Where(s => s.Length > 0)];
    }

    /// <summary>What the bus plays on when it is not what was chosen; empty when it plays where it should.</summary>
    public string StatusOf(AudioBus bus)
    {
        if (Routing is not { } routing || routing.ChosenSink(bus) is not { } chosen || routing.PlayingSink(bus) == chosen)
        {
            return "";
        }

        return routing.PlayingSink(bus) is { } playing
            ? $"{Describe(bus)}: \"{NameOf(chosen)}\" is gone; playing on \"{NameOf(playing)}\"."
            : $"{Describe(bus)}: \"{NameOf(chosen)}\" is gone; playing on the default.";
    }

    /// <summary>What the choice button of the bus reads.</summary>
    public string ChoiceOf(AudioBus bus) =>
        Routing?.ChosenSink(bus) is { } chosen ? NameOf(chosen) : DefaultName;

    public void Refresh()
    {
        var routing = Routing;
        foreach (var node in routedOnly)
        {
            node.SetActive(routing is not null);
        }

        message.Text = routing is null
            ? "This system has one output only: the players' mix and the cue both play on the default output."
            : routing.Problem ?? "";
        if (routing is not null)
        {
            for (var i = 0; i < rows.Count && i < Buses.Count; i++)
            {
                rows[i].Choice.Text = ChoiceOf(Buses[i]);
                rows[i].Status.Text = StatusOf(Buses[i]);
            }

            streamingLabel.Text = routing.StreamingSinkOn ? "Taleharp for streaming: on" : "Taleharp for streaming: off";
        }

        cueVolume.SetValueWithoutNotify(cue.Volume);
        cueVolumeText.Text = Percent(cue.Volume);
    }

    protected override void OnDestroy()
    {
        if (Routing is { } routing && _changed is not null)
        {
            routing.Changed -= _changed;
        }
    }

    private static string Percent(float volume) => ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>An output by its description; by its server name while the server does not list it.</summary>
    private string NameOf(string sinkName) =>
        Routing?.Sinks.FirstOrDefault(s => s.Name == sinkName)?.Description ?? sinkName;
}
