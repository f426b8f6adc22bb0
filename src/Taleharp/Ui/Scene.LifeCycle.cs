/*
 * Moves components through their stages as nodes join the scene, switch on or off, and are
 * destroyed. Attach registers the components that are still detached and compares the others with
 * the active state the caller recorded before the change; activation changes take that same
 * comparison. Hooks run through Guard, so one that throws is logged and the steps after it still
 * happen. Deferred destructions wait in a list until FlushDestructions.
 */
namespace Taleharp.Ui;

public sealed partial class Scene
{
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
        if (component is ILayoutGroup group)
        {
            _layoutGroups.Add(group);
            _layoutDirty = true;
        }

        // Set before the create hook, so if that hook attaches the node again, Attach no longer
        // sees Detached and does not register the component twice.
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
                    // A component missing from the snapshot reads as false, so if it is active now
                    // its enable hook runs.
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

    private void FlushDestructions()
    {
        // Hooks may mark further nodes while a batch is destroyed; those land in the cleared list
        // and go in the next pass.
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
        // Disable hooks run across the whole subtree before the first destroy hook, so none of
        // them meets a sibling already destroyed by this call.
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

                // Reached even when the destroy hook threw, so the component still leaves the
                // scene's lists.
                c.Stage = ComponentStage.Destroyed;
                _components.Remove(c);
                if (c is ILayoutGroup group)
                {
                    _layoutGroups.Remove(group);
                }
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

        _layoutDirty = true;
        if (now)
        {
            Guard(c, "enable", c.RunEnable);
            // Only a component still at Created is queued for its start; re-enabling one at a
            // later stage runs just the enable hook.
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
}
