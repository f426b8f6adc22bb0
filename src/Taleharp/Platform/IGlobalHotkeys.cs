namespace Taleharp.Platform;

/// <summary>
/// Keys that reach the app while another application has the focus. The host may learn whether a
/// grab took, and of presses, on threads of its own; it keeps them until <see cref="Drain"/>, which
/// the scene calls once a frame, so every action runs on the scene's thread.
/// </summary>
public interface IGlobalHotkeys
{
    /// <summary>Grabs exactly these bindings, letting go of any grabbed before; each is answered with a report, now or later.</summary>
    void Grab(IReadOnlyList<HotkeyBinding> bindings);

    /// <summary>Adds the reports since the last call, in order.</summary>
    void Drain(List<HotkeyReport> into);
}
