namespace Taleharp.Desktop.Listen;

/// <summary>Where the Icecast source pushes, and whether it does. The password is never shown, logged or written but to the settings' own file.</summary>
public sealed record IcecastTarget(string Host, int Port, string Mount, string Password, bool On)
{
    public const int DefaultPort = 8000;
    public const string DefaultMount = "/taleharp.ogg";

    public static IcecastTarget None { get; } = new("", DefaultPort, DefaultMount, "", false);

    /// <summary>What is missing before a push can start, or none.</summary>
    public string? Problem =>
        Host.Length == 0 ? "no host"
        : Port is < 1 or > 65535 ? "the port is not 1 to 65535"
        : !Mount.StartsWith('/') || Mount.Any(c => c <= ' ' || c == '?' || c == '#') ? "the mount must start with / and hold no space"
        : Password.Length == 0 ? "no source password"
        : null;

    // The record's own text would name the password.
    public override string ToString() => $"{Host}:{Port}{Mount}";
}
