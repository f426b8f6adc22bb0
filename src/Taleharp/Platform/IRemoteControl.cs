namespace Taleharp.Platform;

/// <summary>
/// The phone remote as the settings page sees it: the host runs the server, keeps the tokens and
/// draws the pairing code; the system library only shows them and passes the user's choices on.
/// </summary>
public interface IRemoteControl
{
    bool IsOn { get; }

    /// <summary>Where phones reach the page (http://address:port/), or none while off.</summary>
    string? Address { get; }

    /// <summary>The name of the picture the host draws as the pairing code to scan, or none while off.</summary>
    string? PairingCode { get; }

    /// <summary>The bearer token for scripts and stream decks.</summary>
    string ApiToken { get; }

    /// <summary>What went wrong the last time it was switched on, or none.</summary>
    string? Problem { get; }

    /// <summary>How many phones are paired.</summary>
    int PairedPhones { get; }

    /// <summary>Raised on the scene's thread when anything above changed.</summary>
    event Action? Changed;

    void SetOn(bool on);

    /// <summary>Revokes every phone's cookie at once.</summary>
    void ForgetAllPhones();
}
