/*
 * Compares the clickable flag that UiTreeWriter prints for each visible node with the result of a
 * real press at that node's centre. The tree is dumped once per state, and then a new room in the
 * same state is built for each dumped node and pressed once. Dump and Seen must list the same
 * nodes in the same order, since they are matched by index. A second test checks the flag for
 * single texts.
 */
using System.Numerics;
using System.Text.Json;
using Taleharp.Desktop.Hosting.Windowing;
using Taleharp.Desktop.Rendering;
using Taleharp.Testing;
using Taleharp.Ui;
using Rect = Taleharp.Platform.Rect;

namespace Taleharp.Desktop.Tests.Layout;

/// <summary>The --ui-tree dump's clickable flag against what the pointer does at each node's centre.</summary>
public sealed class UiTreeClickableTests
{
    /// <summary>
    /// The size is used for building the room, for the dump and for the clipping walk; these must
    /// agree or the lists no longer match.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 800;

    /// <summary>Ways to bring the room into a state before its tree is dumped.</summary>
    public static TheoryData<string> States() => ["first view", "effect rows listed", "volume controller closed"];

    [Theory]
    [MemberData(nameof(States))]
    public void Clickable_is_true_exactly_where_a_press_at_the_centre_reaches_the_nodes_control(string state)
    {
        List<(string Name, bool Clickable)> dumped;
        using (var room = Room(state))
        {
            dumped = Dump(room);
        }

        var wrong = new List<string>();
        for (var i = 0; i < dumped.Count; i++)
        {
            // A fresh room for each node: the click at one centre may open or close a panel.
            using var room = Room(state);
            // The index carries over from another room, so the name is compared first to catch
            // lists that have drifted apart.
            var (node, seen) = Seen(room)[i];
            Assert.Equal(dumped[i].Name, node.Name);
            var centre = new Vector2(seen.X + (seen.Width / 2), seen.Y + (seen.Height / 2));
            var pointer = room.Host.Scene.Pointer;
            pointer.Press(centre);
            // The target is read while the press is still held, before the release can complete a
            // click and change the scene.
            var target = pointer.PressTarget;
            pointer.Release(centre);
            // A node answers when the press lands on it or on one of its ancestors, as with a
            // label inside a button. A scroll view that has no click handler is excluded: it takes
            // the press for scrolling, so plain text inside it is not clickable.
            var answers = target is not null && SelfOrAncestor(node, target)
                && !(target.GetComponent<ScrollView>() is not null && !target.Components.Any(c => c is IPointerClickHandler));
            if (answers != dumped[i].Clickable)
            {
                wrong.Add($"{node.Name} at {centre}: dumped {dumped[i].Clickable}, the press reached {target?.Name ?? "nothing"}");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    [InlineData("Quiet Tavern", true)]
    [InlineData("Volume Controller ▼", true)]
    [InlineData("Bard Music", true)]
    [InlineData("Choose a sub-category above, then tap a sound to play it.", false)]
    public void A_label_inside_a_control_is_clickable_and_a_plain_text_is_not(string text, bool clickable)
    {
        using var room = Room("first view");
        var lines = UiTreeWriter.Describe(room.Host.Root, Width, Height).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Each line of the dump is a JSON object of its own, and exactly one may carry the text.
        var line = Assert.Single(lines, l => JsonDocument.Parse(l).RootElement.GetProperty("text").GetString() == text);
        Assert.Equal(clickable, JsonDocument.Parse(line).RootElement.GetProperty("clickable").GetBoolean());
    }

    private static HeadlessRoom Room(string state) => DesktopRoom.InState(Width, Height, state);

    private static List<(string Name, bool Clickable)> Dump(HeadlessRoom room) =>
        UiTreeWriter.Describe(room.Host.Root, Width, Height)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(o => (o.GetProperty("name").GetString()!, o.GetProperty("clickable").GetBoolean()))
            .ToList();

    /// <summary>The nodes the dump lists, in its order, with the part of each that can be seen.</summary>
    private static List<(UiNode Node, Rect Seen)> Seen(HeadlessRoom room)
    {
        var seen = new List<(UiNode, Rect)>();
        SceneWalker.Walk(room.Host.Root, new Rect(0, 0, Width, Height), (node, clip, rect, _) =>
        {
            // Keeps just the part inside the clip, so the press aims at something visible: a node
            // from 1250 to 1350 in a 1280 window is seen from 1250 to 1280 and pressed at 1265.
            // Nodes with nothing left are dropped.
            var part = rect.Intersect(clip);
            if (part.Width > 0 && part.Height > 0)
            {
                seen.Add((node, part));
            }
        });
        return seen;
    }

    private static bool SelfOrAncestor(UiNode node, UiNode target)
    {
        // Climbs from the node to the root, beginning with the node itself, and gives false when
        // the parents run out.
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n == target)
            {
                return true;
            }
        }

        return false;
    }
}
