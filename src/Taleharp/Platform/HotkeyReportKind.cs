namespace Taleharp.Platform;

/// <summary>What the host says of a binding.</summary>
public enum HotkeyReportKind
{
    /// <summary>The desktop gave the keys to the app.</summary>
    Grabbed,

    /// <summary>The desktop would not (another client holds the keys, or there is no way to grab any); the reason says which.</summary>
    Refused,

    /// <summary>The keys were pressed, wherever the focus was.</summary>
    Pressed,
}
