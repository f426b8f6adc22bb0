/*
 * Drives the scene's tweener with frames of chosen length and reads the node's position or scale
 * after each one. Every tween here lasts 0.2 seconds, so the expected values follow from the share
 * of that time that has passed.
 */
using System.Numerics;
using Taleharp.Testing;

namespace Taleharp.Tests.Platform;

public sealed class TweenerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_move_is_linear_from_the_current_position_and_ends_on_the_target()
    {
        var node = _host.Node("panel");
        node.Position = new Vector3(100, 100, 0);
        _host.Scene.Tweener.Move(node, new Vector3(300, -100, 0), 0.2);

        // A quarter of the time has passed: x is 100 + 200 * 0.25 = 150 and y is 100 - 200 * 0.25
        // = 50.
        _host.RunFrame(0.05);
        AssertNear(new Vector3(150, 50, 0), node.Position);
        _host.RunFrame(0.1);
        AssertNear(new Vector3(250, -50, 0), node.Position);
        // The total is now 0.25 seconds, past the end, so the move must stop at the target and
        // leave the active list.
        _host.RunFrame(0.1);
        AssertNear(new Vector3(300, -100, 0), node.Position);
        Assert.Equal(0, _host.Scene.Tweener.ActiveCount);
    }

    [Fact]
    public void Overlapping_moves_leave_the_node_at_the_target_of_the_last()
    {
        var node = _host.Node("panel");
        node.Position = new Vector3(0, 0, 0);
        _host.Scene.Tweener.Move(node, new Vector3(500, 0, 0), 0.2);
        _host.RunFrame(0.1);
        _host.Scene.Tweener.Move(node, new Vector3(0, 0, 0), 0.2);

        // These 0.4 seconds outlast both moves, so an older move that kept writing would show as a
        // wrong final position.
        _host.RunFrames(20, 0.02);

        AssertNear(Vector3.Zero, node.Position);
    }

    [Fact]
    public void A_scale_grows_from_zero_to_one()
    {
        var node = _host.Node("content");
        node.LocalScale = Vector3.Zero;
        _host.Scene.Tweener.Scale(node, Vector3.One, 0.2);

        _host.RunFrame(0.1);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), node.LocalScale);
        _host.RunFrame(0.2);
        Assert.Equal(Vector3.One, node.LocalScale);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
