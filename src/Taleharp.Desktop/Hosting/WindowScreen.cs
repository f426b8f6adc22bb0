using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// The window's drawing area as the screen. The host tells it the window size each frame; the
/// safe area is the window less the simulated insets, in bottom-left coordinates.
/// </summary>
public sealed class WindowScreen(Insets insets, SleepInhibitor inhibitor) : IScreen
{
    private int _sleepTimeout = Platform.SleepTimeout.SystemSetting;

    public int Width { get; private set; } = 1;

    public int Height { get; private set; } = 1;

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

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
