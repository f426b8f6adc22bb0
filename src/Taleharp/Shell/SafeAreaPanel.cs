using System.Numerics;
using Taleharp.Platform;
using Taleharp.Ui;

namespace Taleharp.Shell;

/// <summary>Fits its own node's anchors to the screen's safe area at creation and at every change.</summary>
public sealed class SafeAreaPanel : Component
{
    // Its own node, taken at creation, which comes before anything reads it.
    private UiNode _rectTransform = null!;

    protected override void OnCreate()
    {
        _rectTransform = Node;
        RefreshPanel(Services.Screen.SafeArea);
    }

    // Enabling does not refit: a panel that was off during a change keeps its anchors until the next one.
    protected override void OnEnable() => SafeAreaDetection.OnSafeAreaChanged += RefreshPanel;

    protected override void OnDisable() => SafeAreaDetection.OnSafeAreaChanged -= RefreshPanel;

    private void RefreshPanel(Rect safeArea)
    {
        float w = Services.Screen.Width;
        float h = Services.Screen.Height;
        if (w <= 0 || h <= 0)
        {
            // A screen without size (a minimised window) would give anchors of infinity.
            Log.Write($"SafeAreaPanel on \"{Node.Name}\": the screen is {w} by {h} pixels; anchors left as they are.");
            return;
        }

        _rectTransform.AnchorMin = new Vector2(safeArea.X / w, safeArea.Y / h);
        _rectTransform.AnchorMax = new Vector2((safeArea.X + safeArea.Width) / w, (safeArea.Y + safeArea.Height) / h);
    }
}
