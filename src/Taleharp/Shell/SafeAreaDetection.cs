using Taleharp.Platform;

namespace Taleharp.Shell;

/// <summary>Watches the screen's safe area every frame and tells the subscribers when it changes.</summary>
public sealed class SafeAreaDetection : Component
{
    private Rect _safeArea;

    public delegate void SafeAreaChanged(Rect safeArea);

    /// <summary>Subscribers are called in subscription order; usable before any detector exists.</summary>
    public static event SafeAreaChanged? OnSafeAreaChanged;

    /// <summary>How many callbacks are subscribed now; lets tests see that a panel left or joined.</summary>
    internal static int SubscriberCount => OnSafeAreaChanged?.GetInvocationList().Length ?? 0;

    protected override void OnCreate() => _safeArea = Services.Screen.SafeArea;

    protected override void OnFrame(FrameTime time)
    {
        var now = Services.Screen.SafeArea;
        // Exact comparison on purpose: any change, however small, is a new area.
        if (now.X == _safeArea.X && now.Y == _safeArea.Y && now.Width == _safeArea.Width && now.Height == _safeArea.Height)
        {
            return;
        }

        _safeArea = now;
        OnSafeAreaChanged?.Invoke(_safeArea);
    }
}
