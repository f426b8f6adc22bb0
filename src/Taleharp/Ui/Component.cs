using Taleharp.Platform;

namespace Taleharp.Ui;

/// <summary>
/// Base of every behaviour in the scene. The scene alone calls the hooks: once at creation,
/// once before the component's first frame, then every frame while it is active and enabled;
/// also when it is enabled or disabled, when the application loses or regains focus, is paused
/// or resumed, and when the component is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    private UiNode? _node;

    /// <summary>The node the component sits on; there is none before it is added to one.</summary>
    public UiNode Node
    {
        get => _node ?? throw new InvalidOperationException($"{GetType().Name} is on no node yet.");
        internal set => _node = value;
    }

    /// <summary>Whether the component has been added to a node.</summary>
    public bool IsOnNode => _node is not null;

    public ComponentStage Stage { get; internal set; } = ComponentStage.Detached;

    public bool IsDestroyed => Stage == ComponentStage.Destroyed;

    /// <summary>Created, not destroyed.</summary>
    public bool IsAlive => Stage is ComponentStage.Created or ComponentStage.Started;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            var before = IsActiveAndEnabled;
            _enabled = value;
            _node?.Scene?.OnComponentEnabledChanged(this, before);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAlive && _node is { ActiveInHierarchy: true };

    /// <summary>The scene the component lives in. Only valid while it is alive.</summary>
    protected Scene Scene => Node.Scene ?? throw new InvalidOperationException($"{GetType().Name} on \"{Node.Name}\" is not in a scene.");

    protected PlatformServices Services => Scene.Services;

    protected PlatformLog Log => Services.Log;

    internal bool StartPending { get; set; }

    internal long Order { get; set; }

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnFrame(FrameTime time)
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool isPaused)
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called on a fresh copy after its fields were copied and references into the template's
    /// subtree were moved to the copy's counterparts; override to copy collections the default
    /// copy cannot see into.
    /// </summary>
    protected virtual void OnCopied(CopyMap map)
    {
    }

    internal void RunCreate() => OnCreate();

    internal void RunStart() => OnStart();

    internal void RunFrame(FrameTime time) => OnFrame(time);

    internal void RunEnable() => OnEnable();

    internal void RunDisable() => OnDisable();

    internal void RunFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void RunPause(bool isPaused) => OnApplicationPause(isPaused);

    internal void RunDestroy() => OnDestroy();

    internal void RunCopied(CopyMap map) => OnCopied(map);

    internal Component CloneShallow()
    {
        var clone = (Component)MemberwiseClone();
        clone._node = null;
        clone.Stage = ComponentStage.Detached;
        clone.StartPending = false;
        return clone;
    }
}
