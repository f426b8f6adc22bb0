namespace Taleharp.Desktop.Hosting.Input;

/// <summary>What one input event of the window is.</summary>
internal enum WindowEventKind
{
    Move,
    Press,
    Release,
    Wheel,
    Leave,
    Key,
    Focus,

    /// <summary>Part of the window was uncovered and its pixels lost: it must be drawn again.</summary>
    Exposed,
}
