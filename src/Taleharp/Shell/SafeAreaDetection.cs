using Taleharp.Platform;
using Taleharp.Ui;

namespace Taleharp.Shell;

/// <summary>Watches the screen's safe area every frame and tells the subscribers when it changes.</summary>
public sealed class SafeAreaDetection : Component
{
    private Rect _safeArea;

    public delegate void SafeAreaChanged(Rect safeArea);

    /// <summary>
    /// Subscribers are called in subscription order; usable before any detector exists. The list
    /// belongs to the scene whose code subscribes, so panels of two scenes never hear each other.
    /// </summary>
    public static event SafeAreaChanged? OnSafeAreaChanged
    {
        add => Subscribers(Scene.Running).Changed += value;
        remove => Subscribers(Scene.Running).Changed -= value;
    }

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
        Subscribers(Scene).Changed?.Invoke(_safeArea);
    }

    private static SafeAreaSubscribers Subscribers(Scene? scene) =>
        (scene ?? throw new InvalidOperationException("The safe-area event is subscribed outside a scene."))
        .Singles.GetOrCreate(static () => new SafeAreaSubscribers());
}
