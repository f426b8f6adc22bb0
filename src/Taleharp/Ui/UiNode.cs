using System.Numerics;
using Taleharp.Platform;

namespace Taleharp.Ui;

/// <summary>
/// One object of the user-interface scene: a rectangle laid out against its parent, with
/// components, children and an active flag. Screen coordinates have their origin at the
/// bottom-left corner and y grows upwards.
/// </summary>
public sealed class UiNode
{
    private readonly List<UiNode> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _offsetMin = new(-50f, -50f);
    private Vector2 _offsetMax = new(50f, 50f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector3 _localScale = Vector3.One;

    public UiNode(string name = "Node") => Name = name;

    public string Name { get; set; }

    /// <summary>Empty when the node has no tag.</summary>
    public string Tag { get; set; } = "";

    public UiNode? Parent { get; private set; }

    public IReadOnlyList<UiNode> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this node is part of, or none for a template or a detached node.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public bool IsMarkedForDestruction { get; internal set; }

    /// <summary>Position among the parent's children, 0 for the first; 0 without a parent.</summary>
    public int SiblingIndex => Parent is null ? 0 : Parent._children.IndexOf(this);

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and through every parent.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Children are drawn and hit only inside this node's rectangle.</summary>
    public bool ClipsChildren { get; set; }

    // Rectangle layout: anchors are fractions of the parent's rectangle, offsets are pixels
    // added to the anchored corners, the pivot is the reference point as a fraction of the node.
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetGeometry(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetGeometry(ref _anchorMax, value);
    }

    public Vector2 OffsetMin
    {
        get => _offsetMin;
        set => SetGeometry(ref _offsetMin, value);
    }

    public Vector2 OffsetMax
    {
        get => _offsetMax;
        set => SetGeometry(ref _offsetMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => SetGeometry(ref _pivot, value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale != value)
            {
                _localScale = value;
                Scene?.MarkLayoutDirty();
            }
        }
    }

    /// <summary>Size of the laid-out rectangle before any scale.</summary>
    public Vector2 Size
    {
        get
        {
            var r = LayoutRect;
            return new Vector2(r.Width, r.Height);
        }
    }

    /// <summary>Sets anchors to fill the parent, with insets in pixels.</summary>
    public UiNode Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Places the node at a fixed size, its pivot at an anchor point of the parent plus an offset.</summary>
    public UiNode Place(Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        OffsetMin = offset - (pivot * size);
        OffsetMax = OffsetMin + size;
        return this;
    }

    /// <summary>The rectangle from anchors and offsets, ignoring scale, in screen pixels.</summary>
    public Rect LayoutRect
    {
        get
        {
            var p = ParentLayoutRect;
            var x0 = p.X + (AnchorMin.X * p.Width) + OffsetMin.X;
            var y0 = p.Y + (AnchorMin.Y * p.Height) + OffsetMin.Y;
            var x1 = p.X + (AnchorMax.X * p.Width) + OffsetMax.X;
            var y1 = p.Y + (AnchorMax.Y * p.Height) + OffsetMax.Y;
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Where the node is drawn: the layout rectangle with this node's and every parent's scale applied.</summary>
    public Rect ScreenRect
    {
        get
        {
            var t = WorldTransform;
            var r = LayoutRect;
            var a = t.Apply(new Vector2(r.X, r.Y));
            var b = t.Apply(new Vector2(r.XMax, r.YMax));
            return new Rect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
        }
    }

    /// <summary>The pivot point in screen pixels (z is always 0). Setting it moves the node's offsets.</summary>
    public Vector3 Position
    {
        get
        {
            var p = ParentTransform.Apply(LayoutPivot);
            return new Vector3(p.X, p.Y, 0f);
        }
        set
        {
            var t = ParentTransform;
            if (t.Scale.X == 0 || t.Scale.Y == 0)
            {
                return;
            }

            var target = (new Vector2(value.X, value.Y) - t.Offset) / t.Scale;
            var delta = target - LayoutPivot;
            OffsetMin += delta;
            OffsetMax += delta;
        }
    }

    /// <summary>Cumulative scale of this node and its parents, for text size and the like.</summary>
    public Vector2 WorldScale => WorldTransform.Scale;

    private Vector2 LayoutPivot
    {
        get
        {
            var r = LayoutRect;
            return new Vector2(r.X + (Pivot.X * r.Width), r.Y + (Pivot.Y * r.Height));
        }
    }

    private Rect ParentLayoutRect => Parent?.LayoutRect ?? RootRect;

    private Rect RootRect => Scene is { } s && Scene.Root == this
        ? new Rect(0, 0, s.Services.Screen.Width, s.Services.Screen.Height)
        : new Rect(0, 0, 0, 0);

    private ScaleTransform ParentTransform => Parent?.WorldTransform ?? ScaleTransform.Identity;

    private ScaleTransform WorldTransform
    {
        get
        {
            var parent = ParentTransform;
            var pivot = LayoutPivot;
            var s = new Vector2(LocalScale.X, LocalScale.Y);
            return new ScaleTransform(parent.Offset + (parent.Scale * pivot * (Vector2.One - s)), parent.Scale * s);
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        var before = CaptureEnabledStates();
        _activeSelf = value;
        Scene?.OnActivationChanged(this, before);
    }

    /// <summary>Appends a child; a node moved from another parent keeps its layout values.</summary>
    public void AddChild(UiNode child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this || IsAncestorOrSelf(child))
        {
            throw new InvalidOperationException($"Node \"{child.Name}\" cannot become a child of its own descendant \"{Name}\".");
        }

        var before = child.CaptureEnabledStates();
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        if (Scene is { } scene)
        {
            scene.Attach(child, before);
        }
        else
        {
            child.SetSceneRecursive(null);
        }
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    /// <summary>Adds a component; in a live scene it is told of its creation at once.</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsOnNode)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already sits on node \"{component.Node.Name}\".");
        }

        component.Node = this;
        _components.Add(component);
        Scene?.Register(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component of a kind on this node or below it, depth first, inactive nodes included.</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first node of this subtree, depth first, with the given name.</summary>
    public UiNode? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }

            if (child.FindDescendant(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys the node and its subtree, at once or at the end of the current frame.</summary>
    public void Destroy(bool immediately = false)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (Scene is { } scene)
        {
            scene.Destroy(this, immediately);
        }
        else
        {
            DetachAndMarkDestroyed();
        }
    }

    public IEnumerable<UiNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        {
            foreach (var n in child.SelfAndDescendants())
            {
                yield return n;
            }
        }
    }

    public override string ToString() => Tag.Length > 0 ? $"{Name} [{Tag}]" : Name;

    internal bool IsAncestorOrSelf(UiNode node)
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            if (n == node)
            {
                return true;
            }
        }

        return false;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void SetSceneRecursive(Scene? scene)
    {
        foreach (var n in SelfAndDescendants())
        {
            n.Scene = scene;
        }
    }

    internal void DetachAndMarkDestroyed()
    {
        Parent?._children.Remove(this);
        Parent = null;
        foreach (var n in SelfAndDescendants())
        {
            n.IsDestroyed = true;
            n.Scene = null;
        }
    }

    internal Dictionary<Component, bool> CaptureEnabledStates()
    {
        var states = new Dictionary<Component, bool>();
        foreach (var n in SelfAndDescendants())
        {
            foreach (var c in n._components)
            {
                states[c] = c.IsActiveAndEnabled;
            }
        }

        return states;
    }

    internal void CopyLayoutFrom(UiNode other)
    {
        Name = other.Name;
        Tag = other.Tag;
        _activeSelf = other._activeSelf;
        ClipsChildren = other.ClipsChildren;
        AnchorMin = other.AnchorMin;
        AnchorMax = other.AnchorMax;
        OffsetMin = other.OffsetMin;
        OffsetMax = other.OffsetMax;
        Pivot = other.Pivot;
        LocalScale = other.LocalScale;
    }

    internal void AddChildRaw(UiNode child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void AddComponentRaw(Component component)
    {
        component.Node = this;
        _components.Add(component);
    }

    private void SetGeometry(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            Scene?.MarkLayoutDirty();
        }
    }

    private readonly record struct ScaleTransform(Vector2 Offset, Vector2 Scale)
    {
        public static ScaleTransform Identity { get; } = new(Vector2.Zero, Vector2.One);

        public Vector2 Apply(Vector2 p) => Offset + (Scale * p);
    }
}
