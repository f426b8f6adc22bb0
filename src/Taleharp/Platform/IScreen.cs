namespace Taleharp.Platform;

/// <summary>The screen (on a desktop, the window's drawing area) in pixels.</summary>
public interface IScreen
{
    int Width { get; }

    int Height { get; }

    /// <summary>The part of the screen free of notches and rounded corners, origin bottom-left.</summary>
    Rect SafeArea { get; }

    /// <summary>Seconds until the display may sleep, or <see cref="SleepTimeout.NeverSleep"/>.</summary>
    int SleepTimeout { get; set; }
}
