using System.Numerics;

namespace Taleharp.Ui;

/// <summary>
/// Turns pointer positions and button presses into click, enter, leave and drag events on the
/// topmost node under the pointer. Tests can also send the events to a node directly.
/// </summary>
public sealed class PointerInput
{
    /// <summary>A press that moves further than this is a drag, not a click.</summary>
    public const float ClickSlop = 8f;

    private readonly Scene _scene;
    private UiNode? _hovered;
    private UiNode? _pressed;
    private IPointerDragHandler? _dragHandler;
    private Vector2 _pressPoint;
    private Vector2 _lastPoint;
    private bool _dragging;

    internal PointerInput(Scene scene) => _scene = scene;

    public UiNode? Hovered => _hovered;

    public Vector2 Position => _lastPoint;

    /// <summary>Whether the pointer is over the screen: true from its first move until it leaves.</summary>
    public bool IsInside { get; private set; }

    public bool IsPressed => _pressed is not null || _dragHandler is not null;

    /// <summary>The node whose click or drag handler took the last press; none when the press met no control.</summary>
    public UiNode? PressTarget { get; private set; }

    /// <summary>A click on a node: its click handlers run, if the node is shown.</summary>
    public void Click(UiNode node)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }

        foreach (var h in node.Components.OfType<IPointerClickHandler>().ToArray())
        {
            if (h is Component { IsActiveAndEnabled: true } c)
            {
                _scene.Deliver($"click on \"{node.Name}\"", h.OnPointerClick);
            }
        }
    }

    public void Enter(UiNode node)
    {
        foreach (var h in node.Components.OfType<IPointerEnterHandler>().ToArray())
        {
            if (h is Component { IsActiveAndEnabled: true })
            {
                _scene.Deliver($"pointer enter on \"{node.Name}\"", h.OnPointerEnter);
            }
        }
    }

    public void Exit(UiNode node)
    {
        foreach (var h in node.Components.OfType<IPointerExitHandler>().ToArray())
        {
            if (h is Component { IsActiveAndEnabled: true })
            {
                _scene.Deliver($"pointer leave on \"{node.Name}\"", h.OnPointerExit);
            }
        }
    }

    /// <summary>The pointer is now at a point (screen pixels, origin bottom-left).</summary>
    public void MoveTo(Vector2 point)
    {
        var delta = point - _lastPoint;
        _lastPoint = point;
        IsInside = true;
        if (_dragHandler is not null && delta != Vector2.Zero)
        {
            if (!_dragging && Vector2.Distance(point, _pressPoint) > ClickSlop)
            {
                _dragging = true;
            }

            if (_dragging || _dragHandler is Slider)
            {
                var handler = _dragHandler;
                _scene.Deliver("drag", () => handler.OnDrag(point, delta));
            }
        }
        else if (_pressed is not null && Vector2.Distance(point, _pressPoint) > ClickSlop)
        {
            _dragging = true;
        }

        UpdateHover(point);
    }

    public void Press(Vector2 point)
    {
        MoveTo(point);
        var hit = HitTest(point);
        _pressPoint = point;
        _dragging = false;
        _pressed = FindUp<IPointerClickHandler>(hit);
        _dragHandler = FindHandler<IPointerDragHandler>(hit);
        PressTarget = _pressed ?? (_dragHandler as Component)?.Node;
        if (_dragHandler is { } handler)
        {
            _scene.Deliver("press", () => handler.OnPointerDown(point));
        }
    }

    public void Release(Vector2 point)
    {
        MoveTo(point);
        var pressed = _pressed;
        var wasDragging = _dragging;
        if (_dragHandler is { } handler)
        {
            _scene.Deliver("release", () => handler.OnPointerUp(point));
        }

        _pressed = null;
        _dragHandler = null;
        _dragging = false;
        if (pressed is not null && !wasDragging && FindUp<IPointerClickHandler>(HitTest(point)) == pressed)
        {
            Click(pressed);
        }
    }

    /// <summary>A wheel turn over a point; positive steps scroll towards the top.</summary>
    public void Wheel(Vector2 point, float steps)
    {
        for (var n = HitTest(point); n is not null; n = n.Parent)
        {
            if (n.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } view)
            {
                view.ScrollBy(-steps * view.WheelStep);
                return;
            }
        }
    }

    /// <summary>The pointer left the window.</summary>
    public void Leave()
    {
        IsInside = false;
        if (_hovered is { } old)
        {
            _hovered = null;
            Exit(old);
        }
    }

    /// <summary>The topmost shown node under the point that takes pointer events or catches the pointer.</summary>
    public UiNode? HitTest(Vector2 point)
    {
        UiNode? hit = null;
        Visit(_scene.Root, point, ref hit);
        return hit;
    }

    /// <summary>
    /// The node whose control a press and release at the point act on: the nearest with a click
    /// handler from the topmost node hit, else the nearest with a drag handler. A scroll area is not
    /// a control: a press on it does nothing until it is dragged.
    /// </summary>
    public UiNode? ControlAt(Vector2 point)
    {
        var hit = HitTest(point);
        if (FindUp<IPointerClickHandler>(hit) is { } clicked)
        {
            return clicked;
        }

        return FindHandler<IPointerDragHandler>(hit) is Component { Node: { } dragged } and not ScrollView ? dragged : null;
    }

    /// <summary>Whether a node takes pointer events, so that it would be hit where it is drawn.</summary>
    public static bool IsPointerTarget(UiNode node) =>
        node.Components.Any(c => c.IsActiveAndEnabled && (c is IPointerClickHandler or IPointerEnterHandler or IPointerExitHandler or IPointerDragHandler || c is Image { RaycastTarget: true }));

    private static UiNode? FindUp<T>(UiNode? node)
        where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.Components.Any(c => c is T && c.IsActiveAndEnabled))
            {
                return n;
            }
        }

        return null;
    }

    private static T? FindHandler<T>(UiNode? node)
        where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            foreach (var c in n.Components)
            {
                if (c is T t && c.IsActiveAndEnabled)
                {
                    return t;
                }
            }
        }

        return null;
    }

    private static void Visit(UiNode node, Vector2 p, ref UiNode? hit)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        var rect = node.ScreenRect;
        if (rect.Width <= 0 && rect.Height <= 0 && node.LocalScale.X == 0)
        {
            return;
        }

        if (rect.Contains(p.X, p.Y) && IsPointerTarget(node))
        {
            hit = node;
        }

        if (node.ClipsChildren && !rect.Contains(p.X, p.Y))
        {
            return;
        }

        foreach (var child in node.Children)
        {
            Visit(child, p, ref hit);
        }
    }

    private void UpdateHover(Vector2 point)
    {
        var now = FindUp<IPointerEnterHandler>(HitTest(point)) ?? FindUp<IPointerExitHandler>(HitTest(point));
        if (now == _hovered)
        {
            return;
        }

        var old = _hovered;
        _hovered = now;
        if (old is not null)
        {
            Exit(old);
        }

        if (now is not null)
        {
            Enter(now);
        }
    }
}
