namespace Taleharp.Desktop.Hosting.Input;

/// <summary>
/// One input event as the window received it: a position in window pixels (origin top-left), the
/// button (1 left, 2 middle, 3 right), the wheel steps (positive away from the user) or the key symbol.
/// </summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, float X, float Y, int Button = 0, float Steps = 0, ulong Key = 0);
