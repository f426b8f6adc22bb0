using System.Buffers;

namespace Taleharp.Ui;

public sealed partial class Scene
{
    private readonly List<ILayoutGroup> _layoutGroups = [];
    private bool _layoutDirty = true;
    private long _laidOutStructure = -1;
    private (int Width, int Height) _laidOutScreen;
    private double _frameWanted = double.PositiveInfinity;

    /// <summary>
    /// Seconds after the last frame by which some component asked for the next one (infinity when
    /// none did): a host that slows down while idle runs a frame by then all the same.
    /// </summary>
    public double NextFrameWanted { get; private set; } = double.PositiveInfinity;

    /// <summary>Asks, during a frame, for the next frame within this many seconds, for something timed that does not wait for input.</summary>
    public void WantFrameWithin(double seconds) => _frameWanted = Math.Min(_frameWanted, Math.Max(0, seconds));

    /// <summary>
    /// One frame: before-first-frame calls, frame updates, tweens, deferred destructions, list
    /// layout, then the preference store's write of what changed.
    /// </summary>
    public void RunFrame(double deltaSeconds)
    {
        _time += deltaSeconds;
        _frame++;
        var time = new FrameTime(_time, deltaSeconds, _frame);
        LastFrame = time;
        _frameWanted = double.PositiveInfinity;

        RunPendingStarts();
        ForEachComponent(c =>
        {
            if (c.Stage == ComponentStage.Started && c.IsActiveAndEnabled)
            {
                Guard(c, "frame", () => c.RunFrame(time));
            }
        });

        Tweener.Advance(deltaSeconds);
        FlushDestructions();
        ApplyLayout();
        Services.Prefs.Commit(_time);
        if (Services.Prefs.IsDirty && Services.Prefs.RetryAt < double.PositiveInfinity)
        {
            // A failed save is tried again on time even while nothing else wants a frame.
            WantFrameWithin(Services.Prefs.RetryAt - _time);
        }

        NextFrameWanted = _frameWanted;
    }

    /// <summary>
    /// Runs the layout groups of active nodes when a node's geometry, the tree or the screen
    /// changed since the last run; the host calls it again before it draws or hit-tests, which
    /// costs nothing while nothing moved.
    /// </summary>
    public void ApplyLayout()
    {
        var screen = (Services.Screen.Width, Services.Screen.Height);
        if (!_layoutDirty && _laidOutStructure == StructureVersion && _laidOutScreen == screen)
        {
            return;
        }

        // Cleared first: a group that moves what another group already placed marks the layout
        // dirty again, so the next call runs until nothing moves.
        _layoutDirty = false;
        _laidOutStructure = StructureVersion;
        _laidOutScreen = screen;
        var count = _layoutGroups.Count;
        var groups = ArrayPool<ILayoutGroup>.Shared.Rent(count);
        _layoutGroups.CopyTo(groups);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (groups[i] is Component { IsActiveAndEnabled: true } c)
                {
                    Guard(c, "layout", groups[i].ApplyLayout);
                }
            }
        }
        finally
        {
            ArrayPool<ILayoutGroup>.Shared.Return(groups, clearArray: true);
        }
    }

    public void SetFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        ForEachComponent(c =>
        {
            if (c.IsActiveAndEnabled)
            {
                Guard(c, "focus", () => c.RunFocus(hasFocus));
            }
        });
    }

    /// <summary>Tells the components, then pauses (or resumes) every sound channel with the application.</summary>
    public void SetPaused(bool isPaused)
    {
        IsPaused = isPaused;
        ForEachComponent(c =>
        {
            if (c.IsActiveAndEnabled)
            {
                Guard(c, "pause", () => c.RunPause(isPaused));
            }
        });

        ForEachComponent(c =>
        {
            if (c is SoundChannel { IsAlive: true } channel)
            {
                Guard(channel, "pause", () => channel.SetApplicationPaused(isPaused));
            }
        });
    }

    /// <summary>A node's geometry changed: the next <see cref="ApplyLayout"/> runs the groups.</summary>
    internal void MarkLayoutDirty() => _layoutDirty = true;

    /// <summary>
    /// Visits the components alive when the call starts, in creation order; one a hook creates
    /// waits for the next pass, one a hook destroys is skipped by the stage checks of the caller.
    /// </summary>
    private void ForEachComponent(Action<Component> visit)
    {
        var count = _components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        _components.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                visit(snapshot[i]);
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }
    }

    private void RunPendingStarts()
    {
        // Components created by a before-first-frame call start in the same pass.
        var started = true;
        while (started)
        {
            started = false;
            ForEachComponent(c =>
            {
                if (c.StartPending && c.Stage == ComponentStage.Created && c.IsActiveAndEnabled)
                {
                    c.StartPending = false;
                    c.Stage = ComponentStage.Started;
                    started = true;
                    Guard(c, "start", c.RunStart);
                }
            });
        }
    }
}
