namespace Taleharp.Ui;

/// <summary>
/// The user-interface scene: its nodes, its components' life cycle and the services that belong
/// to it. Everything runs on one thread: the host delivers input and application events between
/// frames and calls <see cref="RunFrame"/>. An error raised while a hook or an event handler runs
/// ends that call only; it is written to the log and the scene goes on.
/// </summary>
/// <remarks>
/// Components get what they need from whoever builds them. The few static entry points that the
/// product's design names (the single <c>Instance</c>s, the media player bridge, the safe-area
/// event) forward to <see cref="Running"/>, the scene that is delivering a hook or a handler on
/// this thread, so two scenes in one process, even on one thread, never see each other's.
/// </remarks>
public sealed partial class Scene
{
    // The scene delivering a hook or a handler on this thread; read only by the named statics.
    [ThreadStatic]
    private static Scene? t_running;

    private readonly List<Component> _components = [];
    private readonly List<UiNode> _pendingDestruction = [];
    private long _nextOrder;
    private double _time;
    private long _frame;

    public Scene(PlatformServices services)
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        Root = new UiNode("Root");
        Root.Stretch();
        Root.Scene = this;
        Tweener = new Tweener();
        Pointer = new PointerInput(this);
    }

    public bool IsClosed { get; private set; }

    public PlatformServices Services { get; }

    /// <summary>The named single objects of this scene (its <c>Instance</c>s, the media player bridge).</summary>
    public SingleInstances Singles { get; } = new();

    /// <summary>Covers the whole screen; every live node is below it.</summary>
    public UiNode Root { get; }

    public Tweener Tweener { get; }

    public PointerInput Pointer { get; }

    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public FrameTime LastFrame { get; private set; }

    /// <summary>Grows whenever a node is added, removed, shown or hidden; lets a host skip work while nothing changed.</summary>
    public long StructureVersion { get; private set; }

    /// <summary>Ends the screen: every node is destroyed, so its components count as absent from now on.</summary>
    public void Close()
    {
        if (IsClosed)
        {
            return;
        }

        RunAsRunning(() =>
        {
            foreach (var child in Root.Children.ToArray())
            {
                DestroyNow(child);
            }

            FlushDestructions();
            Services.Prefs.Commit();
        });
        IsClosed = true;
    }

    /// <summary>A new node under the root (or a given parent) of the live scene.</summary>
    public UiNode CreateNode(string name, UiNode? parent = null)
    {
        var node = new UiNode(name);
        (parent ?? Root).AddChild(node);
        return node;
    }

    /// <summary>
    /// Copies a template (a node of this scene or a detached one) as the last child of a parent.
    /// Each component is copied with its fields; references into the template's subtree point
    /// to the copy's counterparts, references outside it are kept.
    /// </summary>
    public UiNode Instantiate(UiNode template, UiNode parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parent);
        var (copy, map) = TemplateCopier.Copy(template);
        foreach (var n in copy.SelfAndDescendants())
        {
            foreach (var c in n.Components)
            {
                Guard(c, "copy", () => c.RunCopied(map));
            }
        }

        parent.AddChild(copy);
        return copy;
    }

    /// <summary>Copies the node of a template component and returns the copy's counterpart of that component.</summary>
    public T Instantiate<T>(T template, UiNode parent)
        where T : Component
    {
        var node = Instantiate(template.Node, parent);
        var index = TemplateCopier.IndexOfComponent(template.Node, template);
        return (T)node.Components[index];
    }

    /// <summary>Runs an event handler the way the platform does: an error is logged and ends only that handler.</summary>
    public void Deliver(string what, Action handler)
    {
        RunAsRunning(() =>
        {
            try
            {
                handler();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Services.Log.Write($"{e.GetType().Name} in {what}: {e.Message}");
            }
        });
    }

    /// <summary>The scene delivering a hook or a handler on this thread; none outside them.</summary>
    internal static Scene? Running => t_running;

    private void RunAsRunning(Action action)
    {
        var previous = t_running;
        t_running = this;
        try
        {
            action();
        }
        finally
        {
            t_running = previous;
        }
    }

    private void Guard(Component c, string hook, Action call) =>
        Deliver($"{c.GetType().Name}.{hook} on \"{(c.IsOnNode ? c.Node.Name : "")}\"", call);
}
