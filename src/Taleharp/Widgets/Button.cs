using Taleharp.Ui;

namespace Taleharp.Widgets;

/// <summary>
/// A clickable node. Handlers bound to a component (and, for the playlist menu, passing a
/// component) follow a copy of the button: in a copied template they call the copy's components.
/// </summary>
public sealed class Button : Component, IPointerClickHandler
{
    private List<IBinding> _bindings = [];

    public bool Interactable { get; set; } = true;

    public int HandlerCount => _bindings.Count;

    /// <summary>A handler that is not tied to a component of the layout; a copy shares it.</summary>
    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _bindings.Add(new ActionBinding(handler));
    }

    /// <summary>Calls <paramref name="call"/> on <paramref name="target"/> at each click.</summary>
    public void Bind<T>(T target, Action<T> call)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        _bindings.Add(new TargetBinding<T>(target, call));
    }

    /// <summary>Calls <paramref name="call"/> on <paramref name="target"/> with a component as its argument.</summary>
    public void Bind<T, TArg>(T target, Action<T, TArg> call, TArg argument)
        where T : Component
        where TArg : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        _bindings.Add(new ArgumentBinding<T, TArg>(target, call, argument));
    }

    public void RemoveAllListeners() => _bindings.Clear();

    /// <summary>Runs every handler in the order they were added, as a click does.</summary>
    public void Click()
    {
        if (!Interactable)
        {
            return;
        }

        foreach (var b in _bindings.ToArray())
        {
            b.Invoke();
        }
    }

    void IPointerClickHandler.OnPointerClick() => Click();

    protected override void OnCopied(CopyMap map) => _bindings = _bindings.Select(b => b.Remap(map)).ToList();

    private interface IBinding
    {
        void Invoke();

        IBinding Remap(CopyMap map);
    }

    private sealed record ActionBinding(Action Handler) : IBinding
    {
        public void Invoke() => Handler();

        public IBinding Remap(CopyMap map) => this;
    }

    private sealed record TargetBinding<T>(T Target, Action<T> Call) : IBinding
        where T : Component
    {
        public void Invoke()
        {
            if (Target.IsAlive)
            {
                Call(Target);
            }
        }

        public IBinding Remap(CopyMap map) => this with { Target = map.Remap(Target) };
    }

    private sealed record ArgumentBinding<T, TArg>(T Target, Action<T, TArg> Call, TArg Argument) : IBinding
        where T : Component
        where TArg : Component
    {
        public void Invoke()
        {
            if (Target.IsAlive)
            {
                Call(Target, Argument);
            }
        }

        public IBinding Remap(CopyMap map) => this with { Target = map.Remap(Target), Argument = map.Remap(Argument) };
    }
}
