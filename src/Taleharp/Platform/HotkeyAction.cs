namespace Taleharp.Platform;

/// <summary>What a global hotkey does; the stored key of each is its name.</summary>
public enum HotkeyAction
{
    Scene1,
    Scene2,
    Scene3,
    Scene4,
    Scene5,
    Scene6,
    Scene7,
    Scene8,
    Scene9,
    StopAll,
    Mute,
    VolumeUp,
    VolumeDown,
    FireOneShot,
}
