/*
 * Builds small node trees in a headless host and checks which required references
 * SceneReferenceCheck reports as unset. FindUnset returns the list of names, while Check throws an
 * exception carrying the same list, so the theory compares both on one tree. The second test
 * applies FindUnset to the room's own row template, first intact and then with one reference
 * removed.
 */
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Tests.Platform;

public sealed class SceneReferenceCheckTests
{
    public static TheoryData<string, string[]> Cases() => new()
    {
        { "all wired", [] },
        { "no target", ["WiredPart.target on \"Root/Panel/Part\""] },
        { "no icon", ["WiredPart.Icon on \"Root/Panel/Part\""] },
        { "neither", ["WiredPart.target on \"Root/Panel/Part\"", "WiredPart.Icon on \"Root/Panel/Part\""] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wire_left_unset_is_named_by_type_member_and_node_path(string wiring, string[] expected)
    {
        using var host = new HeadlessHost();
        var panel = host.Node("Panel");
        var part = host.Node("Part", panel);
        part.SetActive(false);
        // "neither" satisfies both conditions, so both members stay null and the expected list has
        // target before Icon. The null-forgiving operator only silences the compiler; the members
        // are really null at run time.
        part.AddComponent(new WiredPart
        {
            target = wiring is "no target" or "neither" ? null! : panel,
            Icon = wiring is "no icon" or "neither" ? null! : new Picture("icon"),
        });

        // Hidden nodes count, nullable and private fields and read-only properties do not.
        Assert.Equal(expected, SceneReferenceCheck.FindUnset(host.Root));
        // Record.Exception returns null when nothing is thrown, which lets one body cover the
        // wired and the unwired cases.
        var check = Record.Exception(() => SceneReferenceCheck.Check(host.Root));
        if (expected.Length == 0)
        {
            Assert.Null(check);
        }
        else
        {
            var error = Assert.IsType<SceneReferenceException>(check);
            Assert.Equal(expected, error.Unset);
            Assert.All(expected, e => Assert.Contains(e, error.Message, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_built_row_template_passes_and_a_wire_taken_from_it_is_named()
    {
        // The compiler checks what the builder sets; a template is copied field by field, which it cannot see.
        using var room = new HeadlessRoom();
        Assert.Empty(SceneReferenceCheck.FindUnset(room.Room.RowTemplate.Node));

        room.Room.RowTemplate.moreButton = null!;
        Assert.Equal(["SoundListing.moreButton on \"SoundRow\""], SceneReferenceCheck.FindUnset(room.Room.RowTemplate.Node));
    }
}
