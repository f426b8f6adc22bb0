using System.Numerics;
using Taleharp.Platform;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Shell;

/// <summary>
/// Controller of the sound room: keeps the screen awake, slides the volume controller out of
/// view and back, opens and closes the room panel, closes the add-to-playlist menu and shows
/// the log console after a run of taps on a hidden target. The volume controller's open and closed
/// points follow the screen: they are taken again whenever its size changes.
/// </summary>
public sealed class UIManagerSoundRoom : Component
{
    private const double AnimationSeconds = 0.2;
    private const int DebugTapsBeforeConsole = 30;

    public UiNode? HostCanvas;
    public UiNode? ClientCanvas;
    public SoundChannel? audioPlayer;
    public required UiNode vcPanel;
    public required UiNode gradientOverlay;
    public Vector2 vcOpenPoint;
    public bool isVCOpen = true;
    public required TextLabel VCTitle;
    public required UiNode roomPanel;
    public required UiNode roomPanelConent;
    public required UiNode playlistMenu;
    public int showDebugCount;
    public required UiNode debugConsole;

    /// <summary>The settings page, one of the panels Esc closes.</summary>
    public required UiNode settingsPage;

    // Where the layout puts the open panel, from which the open point at any screen size follows.
    private Vector2 _openOffsetMin;
    private Vector2 _openOffsetMax;
    private int _screenWidth;
    private int _screenHeight;

    /// <summary>The live sound room; a destroyed one counts as absent.</summary>
    public static UIManagerSoundRoom? Instance => Scene.Running?.Singles.Find<UIManagerSoundRoom>();

    public void toggleVolumeController()
    {
        if (isVCOpen)
        {
            // Integer halving: an odd width rounds down, 1081 gives 540.
            Scene.Tweener.Move(vcPanel, ClosedPoint(), AnimationSeconds);
            VCTitle.Text = "Volume Controller ▲";
            gradientOverlay.SetActive(true);
            isVCOpen = false;
        }
        else
        {
            Scene.Tweener.Move(vcPanel, new Vector3(vcOpenPoint.X, vcOpenPoint.Y, 0f), AnimationSeconds);
            VCTitle.Text = "Volume Controller ▼";
            gradientOverlay.SetActive(false);
            isVCOpen = true;
        }
    }

    public void OnClick_OpenRoomPanel()
    {
        roomPanel.SetActive(true);
        roomPanelConent.LocalScale = Vector3.Zero;
        Scene.Tweener.Scale(roomPanelConent, Vector3.One, AnimationSeconds);
    }

    public void OnClick_CloseRoomPanel() => roomPanel.SetActive(false);

    public void OnClick_ClosePlaylistMenu() => playlistMenu.SetActive(false);

    /// <summary>
    /// Closes the open panel or menu drawn on top of the others (the playlist menu, the log
    /// console, the settings page or the room panel), as the Escape key does; false when none is open.
    /// </summary>
    public bool CloseTopmostPanel()
    {
        var open = new[] { playlistMenu, debugConsole, settingsPage, roomPanel }.Where(n => n is { ActiveInHierarchy: true }).ToList();
        if (open.Count == 0)
        {
            return false;
        }

        // Drawn in tree order, so the last one met is on top.
        var order = Scene.Root.SelfAndDescendants().Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i);
        var top = open.MaxBy(n => order.GetValueOrDefault(n!, -1))!;
        if (top == playlistMenu)
        {
            OnClick_ClosePlaylistMenu();
        }
        else if (top == roomPanel)
        {
            OnClick_CloseRoomPanel();
        }
        else
        {
            top.SetActive(false);
        }

        return true;
    }

    public void OnClick_ShowDebug()
    {
        // Saturates, so that years of tapping cannot wrap the count and hide the console again.
        if (showDebugCount < int.MaxValue)
        {
            showDebugCount++;
        }

        if (showDebugCount > DebugTapsBeforeConsole)
        {
            debugConsole.SetActive(true);
        }
    }

    protected override void OnCreate()
    {
        // The first one stays the single instance; a second destroys its own node.
        if (!Scene.Singles.TryClaim(this))
        {
            Node.Destroy(immediately: true);
        }
    }

    protected override void OnStart()
    {
        Services.Screen.SleepTimeout = SleepTimeout.NeverSleep;
        var p = vcPanel.Position;
        vcOpenPoint = new Vector2(p.X, p.Y);
        _openOffsetMin = vcPanel.OffsetMin;
        _openOffsetMax = vcPanel.OffsetMax;
        _screenWidth = Services.Screen.Width;
        _screenHeight = Services.Screen.Height;
    }

    protected override void OnFrame(FrameTime time)
    {
        var screen = Services.Screen;
        if (screen.Width != _screenWidth || screen.Height != _screenHeight)
        {
            _screenWidth = screen.Width;
            _screenHeight = screen.Height;
            FollowScreen();
        }
    }

    // Integer halving: an odd width rounds down, 1081 gives 540.
    private Vector3 ClosedPoint() => new(Services.Screen.Width / 2, -25f, 0f);

    /// <summary>
    /// Takes the open point again at the new size and puts the panel where it belongs: a slide
    /// under way would end at a point of the old size, so it ends now.
    /// </summary>
    private void FollowScreen()
    {
        vcPanel.OffsetMin = _openOffsetMin;
        vcPanel.OffsetMax = _openOffsetMax;
        var p = vcPanel.Position;
        vcOpenPoint = new Vector2(p.X, p.Y);
        Scene.Tweener.Forget([vcPanel]);
        if (!isVCOpen)
        {
            vcPanel.Position = ClosedPoint();
        }
    }
}
