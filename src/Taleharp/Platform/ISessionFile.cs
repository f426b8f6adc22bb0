namespace Taleharp.Platform;

/// <summary>
/// Where the mix of the last run is kept between runs: one small text, replaced whole. The host's
/// business, as all file access is.
/// </summary>
public interface ISessionFile
{
    /// <summary>
    /// The stored text; none when there is none. What cannot be a session at all (not a regular
    /// file, far too large) is set aside by the host, which says so in the log, and reads as none.
    /// </summary>
    string? Read();

    /// <summary>Replaces the stored text at once: a crash leaves the old one or the new one, never half of it.</summary>
    /// <exception cref="IOException">It could not be written; the old text is as it was.</exception>
    void Write(string text);

    /// <summary>Moves the stored text aside under a name of its own, never over one set aside before; gives that name.</summary>
    /// <exception cref="IOException">It could not be moved.</exception>
    string SetAside();
}
