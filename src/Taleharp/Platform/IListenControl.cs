namespace Taleharp.Platform;

/// <summary>
/// The listen link and the Icecast source as the settings page sees them: the host encodes the
/// players' mix, serves it and pushes it; the system library shows what it reports and passes
/// the user's choices on. The Icecast password is written, never read back.
/// </summary>
public interface IListenControl
{
    bool IsOn { get; }

    /// <summary>The player page's link to give the players, or none while off.</summary>
    string? PageLink { get; }

    /// <summary>The stream itself, for a media player that opens a URL, or none while off.</summary>
    string? StreamLink { get; }

    int Listeners { get; }

    int Limit { get; }

    /// <summary>What went wrong the last time it was switched on, or none.</summary>
    string? Problem { get; }

    string IcecastHost { get; }

    int IcecastPort { get; }

    string IcecastMount { get; }

    bool HasIcecastPassword { get; }

    bool IcecastOn { get; }

    /// <summary>What the push does now ("Icecast: connected", "Icecast: connection lost, retrying in 4 s"), or "Icecast: off".</summary>
    string IcecastState { get; }

    /// <summary>Raised on the scene's thread when anything above changed.</summary>
    event Action? Changed;

    void SetOn(bool on);

    void SetLimit(int limit);

    void KickAll();

    /// <summary>Makes a new token: every link given out so far stops working.</summary>
    void NewLink();

    /// <summary>Sets where to push; a null <paramref name="password"/> keeps the one stored.</summary>
    void SetIcecast(string host, int port, string mount, string? password, bool on);
}
