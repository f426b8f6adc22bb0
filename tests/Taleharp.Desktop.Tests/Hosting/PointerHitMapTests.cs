/*
 * Compares PointerHitMap with the live pointer by asking both for the control at each point of a
 * grid over a headless room, in four states of the view. The pointer's answer is taken as the
 * right one, and mismatches are gathered so that one run shows many.
 */
using System.Numerics;
using Taleharp.Desktop.Hosting.Windowing;
using Taleharp.Desktop.Tests.Layout;
using Taleharp.Testing;

namespace Taleharp.Desktop.Tests.Hosting;

/// <summary>The flattened hit map that the tree dump asks against the pointer's own answer.</summary>
public sealed class PointerHitMapTests
{
    private const int Width = 1280;
    private const int Height = 800;

    [Theory]
    [InlineData("first view")]
    [InlineData("effect rows listed")]
    [InlineData("effect rows scrolled")]
    [InlineData("volume controller closed")]
    public void The_map_names_the_same_control_as_the_pointer_at_every_point(string state)
    {
        using var room = Room(state);
        var map = PointerHitMap.Of(room.Host.Scene.Root);
        var pointer = room.Host.Scene.Pointer;
        var wrong = new List<string>();
        var compared = 0;

        // Every 7 pixels, so each row, button and edge between them is crossed.
        for (var y = 0.5f; y < Height; y += 7)
        {
            for (var x = 0.5f; x < Width; x += 7)
            {
                var point = new Vector2(x, y);
                var expected = pointer.ControlAt(point);
                var actual = map.ControlAt(point);
                compared += expected is null ? 0 : 1;
                // Compared by reference, because equal names would not prove the same control.
                if (!ReferenceEquals(expected, actual))
                {
                    wrong.Add($"{point}: pointer {expected?.Name ?? "nothing"}, map {actual?.Name ?? "nothing"}");
                }
            }
        }

        // Two empty answers agree, so a blank room would pass unnoticed. The grid has 183 × 115 =
        // 21,045 points, and more than 1000 must reach a control.
        Assert.True(compared > 1000, $"only {compared} points reached a control; the room is not laid out");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(20)));
    }

    private static HeadlessRoom Room(string state) => DesktopRoom.InState(Width, Height, state);
}
