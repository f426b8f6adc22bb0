namespace Taleharp.Platform;

/// <summary>The modifiers a global hotkey needs held.</summary>
[Flags]
public enum HotkeyModifiers
{
    None = 0,
    Shift = 1,
    Ctrl = 2,
    Alt = 4,
    Super = 8,
}
