/*
 * Pins down the order in which a component's hooks run, from creation to the closing of the scene.
 * HookRecorder components write into the one journal of the test instance, and a test compares it
 * with the expected list after running frames. Create and enable run inside AddComponent, while
 * start waits for a frame in which the node is active. Frame numbers belong to the host, not to
 * the component, so they go on counting while a node is hidden.
 */
using Taleharp.Testing;

namespace Taleharp.Tests.Platform;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Hooks_run_in_order_creation_at_once_start_before_first_frame()
    {
        var node = _host.Node("n");
        node.AddComponent(new HookRecorder { Journal = _journal, Label = "a" });
        Assert.Equal(["a.create", "a.enable"], _journal);

        _host.RunFrames(2);
        Assert.Equal(["a.create", "a.enable", "a.start", "a.frame1", "a.frame2"], _journal);
    }

    [Fact]
    public void A_component_made_during_a_frame_is_created_at_once_and_started_before_its_own_first_frame()
    {
        var parent = _host.Node("spawner");
        var spawned = false;
        parent.AddComponent(new HookRecorder
        {
            Journal = _journal,
            Label = "a",
            OnFrameAction = r =>
            {
                // The action runs in every frame, so without this flag the second frame would add
                // another child.
                if (!spawned)
                {
                    spawned = true;
                    _host.Node("child", parent).AddComponent(new HookRecorder { Journal = _journal, Label = "b" });
                    _journal.Add("after-add");
                }
            },
        });

        _host.RunFrames(2);

        // The entries of b stand before "after-add", so create and enable ran inside AddComponent.
        // It has no frame1, because it was added while that frame was under way. In the second
        // frame its start comes before even a.frame2.
        Assert.Equal(
            ["a.create", "a.enable", "a.start", "a.frame1", "b.create", "b.enable", "after-add", "b.start", "a.frame2", "b.frame2"],
            _journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_stops_its_frames()
    {
        var parent = _host.Node("parent");
        var child = _host.Node("child", parent);
        child.AddComponent(new HookRecorder { Journal = _journal, Label = "c" });
        _host.RunFrame();
        _journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        _host.RunFrame();
        parent.SetActive(true);
        _host.RunFrame();

        // The hidden frame was number 2, so the next entry is frame3. There is no second c.start:
        // a component starts once, however often it is shown again.
        Assert.Equal(["c.disable", "c.enable", "c.frame3"], _journal);
    }

    /// <summary>
    /// Create does not depend on the node being active, but enable and start do. Frame 1 passes
    /// while the node is hidden, which makes h.frame2 the first frame entry.
    /// </summary>
    [Fact]
    public void A_component_on_an_inactive_node_starts_only_once_shown()
    {
        var node = _host.Node("hidden");
        node.SetActive(false);
        node.AddComponent(new HookRecorder { Journal = _journal, Label = "h" });
        _host.RunFrame();
        Assert.Equal(["h.create"], _journal);

        node.SetActive(true);
        _host.RunFrame();
        Assert.Equal(["h.create", "h.enable", "h.start", "h.frame2"], _journal);
    }

    [Fact]
    public void Focus_and_pause_reach_active_components_only()
    {
        _host.Node("on").AddComponent(new HookRecorder { Journal = _journal, Label = "on" });
        var off = _host.Node("off");
        off.AddComponent(new HookRecorder { Journal = _journal, Label = "off" });
        off.SetActive(false);
        // Drops the entries from creating and hiding the nodes, so that only what focus and pause
        // cause is left to compare.
        _journal.Clear();

        _host.LoseFocus();
        _host.RegainFocus();

        Assert.Equal(["on.focus(False)", "on.pause(True)", "on.focus(True)", "on.pause(False)"], _journal);
    }

    [Fact]
    public void An_error_in_a_hook_is_logged_and_the_other_components_still_run()
    {
        _host.Node("bad").AddComponent(new HookRecorder
        {
            Journal = _journal,
            Label = "bad",
            OnFrameAction = _ => throw new InvalidOperationException("boom"),
        });
        // Added after the failing component, so its frame hook would be missed if the exception
        // ended the loop over components.
        _host.Node("good").AddComponent(new HookRecorder { Journal = _journal, Label = "good" });

        _host.RunFrame();

        Assert.Contains("good.frame1", _journal);
        Assert.Contains(_host.LogLines, l => l.Contains("InvalidOperationException", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_scene_destroys_every_component()
    {
        var rec = _host.Node("n").AddComponent(new HookRecorder { Journal = _journal, Label = "n" });
        _host.RunFrame();
        // The journal shows disable before destroy here. xUnit calls Dispose again after the test,
        // so disposing the host twice must do no harm.
        _host.Dispose();

        Assert.Equal(["n.create", "n.enable", "n.start", "n.frame1", "n.disable", "n.destroy"], _journal);
        Assert.False(rec.IsAlive);
    }
}
