using System.Collections;
using System.Reflection;

namespace Taleharp.Platform;

/// <summary>
/// The user-interface scene and its frame driver. Everything runs on one thread: the host
/// delivers input and application events between frames and calls <see cref="RunFrame"/>.
/// An error raised while a hook or an event handler runs ends that call only; it is written
/// to the log and the scene goes on.
/// </summary>
public sealed class Scene
{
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
        Active = this;
    }

    /// <summary>The scene the host shows now: where code without a node of its own creates scene objects.</summary>
    public static Scene? Active { get; private set; }

    public bool IsClosed { get; private set; }

    public PlatformServices Services { get; }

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

        foreach (var child in Root.Children.ToArray())
        {
            DestroyNow(child);
        }

        FlushDestructions();
        Services.Prefs.Commit();
        IsClosed = true;
        if (Active == this)
        {
            Active = null;
        }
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
        var map = new CopyMap();
        var copy = CopyTree(template, map);
        foreach (var n in copy.SelfAndDescendants())
        {
            foreach (var c in n.Components)
            {
                RemapFields(c, map);
            }
        }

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
        var index = IndexOfComponent(template.Node, template);
        return (T)node.Components[index];
    }

    /// <summary>The first node in tree order with the tag, inactive nodes included.</summary>
    public UiNode? FindWithTag(string tag)
    {
        foreach (var n in Root.SelfAndDescendants())
        {
            if (n.Tag == tag && !n.IsDestroyed)
            {
                return n;
            }
        }

        return null;
    }

    /// <summary>The first live component of a kind, in the order the components were created.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }

        return null;
    }

    public IEnumerable<T> FindComponents<T>()
        where T : class
    {
        foreach (var c in _components.ToArray())
        {
            if (c is T t && c.IsAlive)
            {
                yield return t;
            }
        }
    }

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

        RunPendingStarts();

        foreach (var c in _components.ToArray())
        {
            if (c.Stage == ComponentStage.Started && c.IsActiveAndEnabled)
            {
                Guard(c, "frame", () => c.RunFrame(time));
            }
        }

        Tweener.Advance(deltaSeconds);
        FlushDestructions();
        ApplyLayout();
        Services.Prefs.Commit();
    }

    /// <summary>Runs the layout groups of active nodes; the host calls it again before it draws or hit-tests.</summary>
    public void ApplyLayout()
    {
        foreach (var c in _components.ToArray())
        {
            if (c is ILayoutGroup group && c.IsActiveAndEnabled)
            {
                Guard(c, "layout", group.ApplyLayout);
            }
        }
    }

    public void SetFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        foreach (var c in _components.ToArray())
        {
            if (c.IsActiveAndEnabled)
            {
                Guard(c, "focus", () => c.RunFocus(hasFocus));
            }
        }
    }

    /// <summary>Tells the components, then pauses (or resumes) every sound channel with the application.</summary>
    public void SetPaused(bool isPaused)
    {
        IsPaused = isPaused;
        foreach (var c in _components.ToArray())
        {
            if (c.IsActiveAndEnabled)
            {
                Guard(c, "pause", () => c.RunPause(isPaused));
            }
        }

        foreach (var channel in FindComponents<SoundChannel>())
        {
            Guard(channel, "pause", () => channel.SetApplicationPaused(isPaused));
        }
    }

    /// <summary>Runs an event handler the way the platform does: an error is logged and ends only that handler.</summary>
    public void Deliver(string what, Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Services.Log.Write($"{e.GetType().Name} in {what}: {e.Message}");
        }
    }

    internal void Destroy(UiNode node, bool immediately)
    {
        if (immediately)
        {
            DestroyNow(node);
        }
        else if (!node.IsMarkedForDestruction)
        {
            node.IsMarkedForDestruction = true;
            _pendingDestruction.Add(node);
        }
    }

    internal void Register(Component component)
    {
        component.Order = _nextOrder++;
        _components.Add(component);
        component.Stage = ComponentStage.Created;
        Guard(component, "creation", component.RunCreate);
        if (component.IsActiveAndEnabled)
        {
            Guard(component, "enable", component.RunEnable);
            component.StartPending = true;
        }
    }

    internal void Attach(UiNode child, Dictionary<Component, bool> before)
    {
        child.SetSceneRecursive(this);
        StructureVersion++;
        foreach (var n in child.SelfAndDescendants())
        {
            foreach (var c in n.Components.ToArray())
            {
                if (c.Stage == ComponentStage.Detached)
                {
                    if (n.Scene == this && !c.IsDestroyed)
                    {
                        Register(c);
                    }
                }
                else
                {
                    NotifyEnabledChange(c, before.GetValueOrDefault(c));
                }
            }
        }
    }

    internal void OnActivationChanged(UiNode node, Dictionary<Component, bool> before)
    {
        StructureVersion++;
        foreach (var (c, was) in before)
        {
            NotifyEnabledChange(c, was);
        }
    }

    internal void OnComponentEnabledChanged(Component c, bool before) => NotifyEnabledChange(c, before);

    private static int IndexOfComponent(UiNode node, Component component)
    {
        for (var i = 0; i < node.Components.Count; i++)
        {
            if (ReferenceEquals(node.Components[i], component))
            {
                return i;
            }
        }

        throw new InvalidOperationException("The component is not on its node.");
    }

    private static UiNode CopyTree(UiNode original, CopyMap map)
    {
        var copy = new UiNode(original.Name);
        copy.CopyLayoutFrom(original);
        map.Add(original, copy);
        foreach (var c in original.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var cc = c.CloneShallow();
            map.Add(c, cc);
            copy.AddComponentRaw(cc);
        }

        foreach (var child in original.Children)
        {
            if (!child.IsDestroyed && !child.IsMarkedForDestruction)
            {
                copy.AddChildRaw(CopyTree(child, map));
            }
        }

        return copy;
    }

    private static void RemapFields(Component component, CopyMap map)
    {
        for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(component);
                switch (value)
                {
                    case null:
                        break;
                    case UiNode or Component:
                        field.SetValue(component, map.Remap(value));
                        break;
                    case IList list when IsReferenceList(field.FieldType):
                        field.SetValue(component, CopyList(list, map));
                        break;
                }
            }
        }
    }

    private static bool IsReferenceList(Type type)
    {
        var element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
            : null;
        return element is not null && (typeof(UiNode).IsAssignableFrom(element) || typeof(Component).IsAssignableFrom(element));
    }

    private static IList CopyList(IList list, CopyMap map)
    {
        if (list is Array array)
        {
            var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(map.Remap(array.GetValue(i)), i);
            }

            return copy;
        }

        var result = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var item in list)
        {
            result.Add(map.Remap(item));
        }

        return result;
    }

    private void RunPendingStarts()
    {
        // Components created by a before-first-frame call start in the same pass.
        while (true)
        {
            var due = _components.Where(c => c.StartPending && c.Stage == ComponentStage.Created && c.IsActiveAndEnabled).ToArray();
            if (due.Length == 0)
            {
                return;
            }

            foreach (var c in due)
            {
                if (!c.StartPending || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                c.StartPending = false;
                c.Stage = ComponentStage.Started;
                Guard(c, "start", c.RunStart);
            }
        }
    }

    private void FlushDestructions()
    {
        while (_pendingDestruction.Count > 0)
        {
            var due = _pendingDestruction.ToArray();
            _pendingDestruction.Clear();
            foreach (var node in due)
            {
                DestroyNow(node);
            }
        }
    }

    private void DestroyNow(UiNode node)
    {
        if (node.IsDestroyed)
        {
            return;
        }

        if (node == Root)
        {
            throw new InvalidOperationException("The scene's root cannot be destroyed.");
        }

        var nodes = node.SelfAndDescendants().ToArray();
        foreach (var n in nodes)
        {
            foreach (var c in n.Components.ToArray())
            {
                if (c.IsActiveAndEnabled)
                {
                    Guard(c, "disable", c.RunDisable);
                }
            }
        }

        foreach (var n in nodes)
        {
            foreach (var c in n.Components.ToArray())
            {
                if (c.IsAlive)
                {
                    Guard(c, "destruction", c.RunDestroy);
                }

                c.Stage = ComponentStage.Destroyed;
                _components.Remove(c);
            }
        }

        Tweener.Forget(nodes);
        node.DetachAndMarkDestroyed();
        StructureVersion++;
    }

    private void NotifyEnabledChange(Component c, bool was)
    {
        var now = c.IsActiveAndEnabled;
        if (was == now || !c.IsAlive)
        {
            return;
        }

        if (now)
        {
            Guard(c, "enable", c.RunEnable);
            if (c.Stage == ComponentStage.Created)
            {
                c.StartPending = true;
            }
        }
        else
        {
            Guard(c, "disable", c.RunDisable);
        }
    }

    private void Guard(Component c, string hook, Action call) =>
        Deliver($"{c.GetType().Name}.{hook} on \"{c.Node?.Name}\"", call);
}
