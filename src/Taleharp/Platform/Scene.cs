namespace Taleharp.Platform;

/// <summary>
/// The user-interface scene: its nodes, its components' life cycle and the services that belong
/// to it. Everything runs on one thread: the host delivers input and application events between
/// frames and calls <see cref="RunFrame"/>. An error raised while a hook or an event handler runs
/// ends that call only; it is written to the log and the scene goes on.
/// </summary>
/// <remarks>
/// While the scene runs a hook or a handler it is the <see cref="Current"/> scene of its thread,
/// which is how the system's named single instances and the media player bridge find their own
/// scene. Two scenes in one process, even on one thread, never see each other's.
/// </remarks>
public sealed partial class Scene
{
    // The scene whose code runs on this thread now; set only inside Enter scopes.
    [ThreadStatic]
    private static Scene? t_current;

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

    /// <summary>The scene running a hook, handler or <see cref="Enter"/> scope on this thread; none outside them.</summary>
    public static Scene? Current => t_current;

    public bool IsClosed { get; private set; }

    public PlatformServices Services { get; }

    /// <summary>Single objects that belong to this scene alone (named single instances, the media player registry).</summary>
    public SceneLocals Locals { get; } = new();

    /// <summary>Covers the whole screen; every live node is below it.</summary>
    public UiNode Root { get; }

    public Tweener Tweener { get; }

    public PointerInput Pointer { get; }

    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public FrameTime LastFrame { get; private set; }

    /// <summary>Grows whenever a node is added, removed, shown or hidden; lets a host skip work while nothing changed.</summary>
    public long StructureVersion { get; private set; }

    /// <summary>
    /// Makes this the <see cref="Current"/> scene of the calling thread until the scope is
    /// disposed; scopes nest. The scene enters itself for every hook and handler it runs; a host
    /// or a test enters it to call the system's code directly.
    /// </summary>
    public SceneScope Enter()
    {
        var previous = t_current;
        t_current = this;
        return new SceneScope(previous);
    }

    /// <summary>Ends the screen: every node is destroyed, so its components count as absent from now on.</summary>
    public void Close()
    {
        if (IsClosed)
        {
            return;
        }

        using var scope = Enter();
        foreach (var child in Root.Children.ToArray())
        {
            DestroyNow(child);
        }

        FlushDestructions();
        Services.Prefs.Commit();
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
        using var scope = Enter();
        try
        {
            handler();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Services.Log.Write($"{e.GetType().Name} in {what}: {e.Message}");
        }
    }

    internal static void Leave(Scene? previous) => t_current = previous;

    private void Guard(Component c, string hook, Action call) =>
        Deliver($"{c.GetType().Name}.{hook} on \"{c.Node?.Name}\"", call);
}
