using Taleharp.Desktop.Hosting.Options;
using Taleharp.Desktop.Hosting.Processes;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting.Windowing;

/// <summary>
/// The window's drawing area as the screen. The host tells it the window size each frame; the
/// safe area is the window less the simulated insets, in bottom-left coordinates. With a
/// <see cref="UiScale"/> above 1 the scene sees a screen that many times smaller, which the
/// window draws that many times larger (a monitor of high density, or the user's choice).
/// </summary>
public sealed class WindowScreen(Insets insets, SleepInhibitor inhibitor, float uiScale = 1f) : IScreen
{
    private int _sleepTimeout = Platform.SleepTimeout.SystemSetting;

    /// <summary>Window pixels per scene pixel.</summary>
    public float UiScale { get; } = uiScale > 0 && float.IsFinite(uiScale) ? uiScale : 1f;

    /// <summary>The scene's width, in scene pixels.</summary>
    public int Width { get; private set; } = 1;

    public int Height { get; private set; } = 1;

    /// <summary>The window's width in its own pixels, as last told.</summary>
    public int PixelWidth { get; private set; } = 1;

    public int PixelHeight { get; private set; } = 1;

    public Insets Insets { get; } = insets;

    public Rect SafeArea
    {
        get
        {
            var w = Math.Max(0, Width - Insets.Left - Insets.Right);
            var h = Math.Max(0, Height - Insets.Top - Insets.Bottom);
            return new Rect(Math.Min(Insets.Left, Width), Math.Min(Insets.Bottom, Height), w, h);
        }
    }

    public int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            _sleepTimeout = value;
            if (value == Platform.SleepTimeout.NeverSleep)
            {
                inhibitor.Inhibit();
            }
            else
            {
                inhibitor.Release();
            }
        }
    }

    /// <summary>The window now has this size in its own pixels.</summary>
    public void Resize(int width, int height)
    {
        PixelWidth = Math.Max(1, width);
        PixelHeight = Math.Max(1, height);
        Width = Math.Max(1, (int)MathF.Round(PixelWidth / UiScale));
        Height = Math.Max(1, (int)MathF.Round(PixelHeight / UiScale));
    }
}
