/*
 * Pins down when a node leaves the tree: by default at the end of the frame, or at once on
 * request. A HookRecorder writes its hook calls to a journal, which shows when and how often the
 * destroy hook ran.
 */
using Taleharp.Testing;
using Taleharp.Widgets;

namespace Taleharp.Tests.Platform;

public sealed class DestructionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Deferred_destruction_keeps_the_node_a_child_until_the_frame_ends()
    {
        var list = _host.Node("list");
        var journal = new List<string>();
        var row = _host.Node("row", list);
        _host.Node("label", row).AddComponent(new HookRecorder { Journal = journal, Label = "label" });

        row.Destroy();
        // Added while the old row is still waiting to go, as when a list is cleared and refilled
        // in one frame; both are children until then.
        _host.Node("new row", list);

        Assert.Equal(["row", "new row"], list.Children.Select(c => c.Name));
        Assert.False(row.IsDestroyed);
        // The hook of the child is put off together with the node.
        Assert.DoesNotContain("label.destroy", journal);

        _host.RunFrame();

        Assert.Equal(["new row"], list.Children.Select(c => c.Name));
        Assert.True(row.IsDestroyed);
        Assert.Contains("label.destroy", journal);
    }

    [Fact]
    public void Immediate_destruction_removes_the_subtree_at_once()
    {
        var list = _host.Node("list");
        var row = _host.Node("row", list);
        var label = _host.Node("label", row).AddComponent<TextLabel>();

        row.Destroy(immediately: true);

        Assert.Empty(list.Children);
        Assert.True(row.IsDestroyed);
        // The child's component dies along with the subtree, and the scene search below no longer
        // finds it, with no frame run.
        Assert.False(label.IsAlive);
        Assert.Null(_host.Scene.FindComponent<TextLabel>());
    }

    [Fact]
    public void A_node_destroyed_twice_in_one_frame_is_destroyed_once()
    {
        var journal = new List<string>();
        var node = _host.Node("n");
        node.AddComponent(new HookRecorder { Journal = journal, Label = "n" });
        node.Destroy();
        // A second request before the frame ends must not queue the hook again.
        node.Destroy();
        _host.RunFrame();

        Assert.Single(journal, j => j == "n.destroy");
    }
}
