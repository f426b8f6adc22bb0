namespace Taleharp.Platform;

/// <summary>A global hotkey the host is asked to grab: what it does and the keys that do it.</summary>
public sealed record HotkeyBinding(HotkeyAction Action, HotkeyChord Chord);
