using Taleharp.Audio;

namespace Taleharp.Platform;

/// <summary>
/// Which output each bus plays on, given the outputs the host says there are. The host feeds
/// <see cref="SetSinks"/> whenever the server's list changes and moves its streams to
/// <see cref="PlayingSink"/>; the choices themselves never change when an output goes, so one that
/// comes back gets its buses back.
/// </summary>
public sealed class OutputRoutes : IOutputRouting
{
    private static readonly AudioBus[] AllBuses = Enum.GetValues<AudioBus>();

    private readonly string?[] _chosen = new string?[AllBuses.Length];
    private readonly string?[] _playing = new string?[AllBuses.Length];

    // The buses said to have fallen back: only they are said to be back, not a first listing.
    private readonly bool[] _fellBack = new bool[AllBuses.Length];
    private IReadOnlyList<OutputSink> _sinks = [];
    private bool _streamingSinkOn;

    // Until the server's first list there is nothing an output could have come back to.
    private bool _listed;

    public IReadOnlyList<OutputSink> Sinks => _sinks;

    public bool StreamingSinkOn => _streamingSinkOn;

    public string? Problem { get; private set; }

    public event Action<string?>? Changed;

    /// <summary>Asked of the host when <see cref="SetStreamingSink"/> changes what is wanted.</summary>
    public Action<bool>? StreamingSinkRequested { get; set; }

    public string? ChosenSink(AudioBus bus) => _chosen[(int)bus];

    public string? PlayingSink(AudioBus bus) => _playing[(int)bus];

    public void Choose(AudioBus bus, string? sinkName)
    {
        _chosen[(int)bus] = string.IsNullOrEmpty(sinkName) ? null : sinkName;
        Recompute(announce: false);
        Changed?.Invoke(null);
    }

    public void SetStreamingSink(bool on)
    {
        if (_streamingSinkOn == on)
        {
            return;
        }

        _streamingSinkOn = on;
        StreamingSinkRequested?.Invoke(on);
        Changed?.Invoke(null);
    }

    /// <summary>The server's outputs now; a bus whose output went or came back is said in one line.</summary>
    public void SetSinks(IReadOnlyList<OutputSink> sinks)
    {
        ArgumentNullException.ThrowIfNull(sinks);
        _sinks = [.. sinks];
        var listedBefore = _listed;
        _listed = true;
        var line = Recompute(announce: listedBefore);
        Changed?.Invoke(line);
    }

    /// <summary>Says what the host could not do; none clears it.</summary>
    public void ReportProblem(string? problem)
    {
        Problem = problem;
        Changed?.Invoke(problem);
    }

    private string? Recompute(bool announce)
    {
        var lines = new List<string>();
        foreach (var bus in AllBuses)
        {
            var chosen = _chosen[(int)bus];
            var playing = chosen is not null && Find(chosen) is not null ? chosen : null;
            if (announce && playing != _playing[(int)bus] && chosen is not null && (playing is null || _fellBack[(int)bus]))
            {
                lines.Add(playing is null
                    ? $"{bus}: \"{chosen}\" is gone; playing on the default output."
                    : $"{bus}: back on \"{Describe(chosen)}\".");
            }

            // A choice absent when made or first listed is on the default too, as the settings
            // say: its output appearing is then a return.
            _fellBack[(int)bus] = chosen is not null && playing is null && _listed;

            _playing[(int)bus] = playing;
        }

        return lines.Count == 0 ? null : string.Join(" ", lines);
    }

    private OutputSink? Find(string name)
    {
        foreach (var sink in _sinks)
        {
            if (sink.Name == name)
            {
                return sink;
            }
        }

        return null;
    }

    private string Describe(string name) => Find(name)?.Description ?? name;
}
