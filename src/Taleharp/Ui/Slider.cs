using System.Numerics;

namespace Taleharp.Ui;

/// <summary>
/// A horizontal slider with a value from 0 to 1. Every change of the value, by the pointer or
/// by code, calls the value-changed handlers; setting the value it already has calls none.
/// </summary>
public sealed class Slider : Component, IPointerDragHandler
{
    private List<Action> _handlers = [];
    private List<(Component Target, Action<Component> Call)> _bindings = [];
    private float _value;

    public bool Interactable { get; set; } = true;

    public float Value
    {
        get => _value;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _value)
            {
                return;
            }

            _value = v;
            foreach (var (target, call) in _bindings.ToArray())
            {
                if (target.IsAlive)
                {
                    call(target);
                }
            }

            foreach (var h in _handlers.ToArray())
            {
                h();
            }
        }
    }

    /// <summary>Sets the value without calling the handlers (for restoring a view, not for user changes).</summary>
    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, 0f, 1f);

    public void AddListener(Action handler) => _handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    /// <summary>A value-changed handler on a component of the layout; it follows a copy of the slider.</summary>
    public void Bind<T>(T target, Action<T> call)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        _bindings.Add((target, c => call((T)c)));
    }

    public void OnPointerDown(Vector2 screenPoint) => SetFromPointer(screenPoint);

    public void OnDrag(Vector2 screenPoint, Vector2 delta) => SetFromPointer(screenPoint);

    public void OnPointerUp(Vector2 screenPoint)
    {
    }

    protected override void OnCopied(CopyMap map)
    {
        _handlers = [.. _handlers];
        _bindings = _bindings.Select(b => (map.Remap(b.Target), b.Call)).ToList();
    }

    private void SetFromPointer(Vector2 p)
    {
        if (!Interactable)
        {
            return;
        }

        var r = Node.ScreenRect;
        if (r.Width > 0)
        {
            Value = (p.X - r.X) / r.Width;
        }
    }
}
