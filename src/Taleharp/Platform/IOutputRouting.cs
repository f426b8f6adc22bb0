using Taleharp.Audio;

namespace Taleharp.Platform;

/// <summary>
/// The sound server's outputs as the settings see them, and where each bus goes. A bus whose
/// chosen output is gone plays on the default until it comes back. Read and called on the
/// scene's thread.
/// </summary>
public interface IOutputRouting
{
    /// <summary>The outputs there are now; empty where the host cannot send buses apart.</summary>
    IReadOnlyList<OutputSink> Sinks { get; }

    /// <summary>The output chosen for a bus, or none for the system's default.</summary>
    string? ChosenSink(AudioBus bus);

    /// <summary>Where the bus plays now: the chosen output, or none (the default) while it is gone.</summary>
    string? PlayingSink(AudioBus bus);

    void Choose(AudioBus bus, string? sinkName);

    /// <summary>Whether the app's own "Taleharp for streaming" output is wanted; the host makes it and removes it at exit.</summary>
    bool StreamingSinkOn { get; }

    void SetStreamingSink(bool on);

    /// <summary>What the host could not do last (an output it could not make), or none.</summary>
    string? Problem { get; }

    /// <summary>Raised on the scene's thread when outputs, routes or a fallback changed, with a line for the screen or none.</summary>
    event Action<string?>? Changed;
}
