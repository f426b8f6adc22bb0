using Taleharp.Platform;

namespace Taleharp.Testing;

/// <summary>A screen whose size and safe area a test sets; the safe area follows the size unless set.</summary>
public sealed class HeadlessScreen : IScreen
{
    private Rect? _safeArea;

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 800;

    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public int SleepTimeout { get; set; } = Platform.SleepTimeout.SystemSetting;
}
