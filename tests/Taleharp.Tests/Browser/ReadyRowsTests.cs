using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Mix;
using Taleharp.Testing;

namespace Taleharp.Tests.Browser;

/// <summary>What the room opens ahead: the armed one-shots first, then the rows of the tab shown; another tab takes their place.</summary>
public sealed class ReadyRowsTests : IDisposable
{
    // Half a second decodes to 192 kB: some forty fit the budget.
    private readonly HeadlessRoom _room = new(clipSeconds: 0.5);

    public ReadyRowsTests() => _room.Host.Clips.OpensAhead = true;

    public void Dispose() => _room.Dispose();

    private IReadOnlyCollection<string> Kept => _room.Scene.FindComponent<ReadyRows>()!.Ready!.KeptPaths;

    [Fact]
    public void The_armed_one_shots_and_the_rows_shown_are_opened_ahead_and_another_tab_takes_the_rows_place()
    {
        _room.Room.Extras.OneShots.Arm(new OneShotSettings("Dragon Roar", 10, 20));
        _room.OpenView(SoundType.SFX);
        _room.Click("Doors");
        _room.Host.RunFrame();

        var doors = SoundLibrary.SFXDoorsList().Select(n => AssetPaths.ClipPath(SoundType.SFX, n)).ToList();
        Assert.Equal("Audio/SFX/Dragon Roar", _room.Host.Clips.Prepared[0]);
        Assert.Superset(new HashSet<string>([.. doors, "Audio/SFX/Dragon Roar"]), Kept.ToHashSet());

        _room.Click("Magic");
        _room.Host.RunFrame();
        var magic = SoundLibrary.SFXMagicList().Select(n => AssetPaths.ClipPath(SoundType.SFX, n)).ToHashSet();
        Assert.Superset(new HashSet<string>([.. magic, "Audio/SFX/Dragon Roar"]), Kept.ToHashSet());
        Assert.DoesNotContain(Kept, doors.Contains);
    }
}
