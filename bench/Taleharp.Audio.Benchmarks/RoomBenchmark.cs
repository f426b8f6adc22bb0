using BenchmarkDotNet.Attributes;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Audio.Benchmarks;

/// <summary>
/// The sound room's own work on the main thread, headless (no drawing, clips made in memory):
/// a sub-category tab's refill with the longest lists (Combat's 30 rows and Inventory's 29, one
/// after the other so each click refills), and a tap on a row that changes the atmosphere, each
/// followed by the frame that lays it out.
/// </summary>
[MemoryDiagnoser]
public class RoomBenchmark
{
    private HeadlessRoom _room = null!;
    private string[] _rows = [];
    private UiNode _inventory = null!;
    private UiNode _combat = null!;

    [GlobalSetup(Target = nameof(RefillLongestSubTab))]
    public void SetupEffects()
    {
        _room = new HeadlessRoom();
        _room.ClickNode(_room.Tagged("sfxButton"));
        _inventory = Clickable(_room.Labelled("Inventory").Single());
        _combat = Clickable(_room.Labelled("Combat").Single());
        _room.Click("Combat");
    }

    [GlobalSetup(Target = nameof(TapAtmosphereRow))]
    public void SetupAtmospheres()
    {
        _room = new HeadlessRoom();
        _room.ClickNode(_room.Tagged("atmoButton"));
        _room.Click("Tavern");
        _rows = [.. HeadlessRoom.Rows(_room.Row("Quiet Tavern").Parent!).Take(2)];
        _room.ClickNode(_room.Row(_rows[0]));
    }

    [GlobalCleanup]
    public void Cleanup() => _room.Dispose();

    [Benchmark(OperationsPerInvoke = 2)]
    public void RefillLongestSubTab()
    {
        // The tab buttons stay; only the list is made again.
        _room.Host.Click(_inventory);
        _room.Host.RunFrame();
        _room.Host.Click(_combat);
        _room.Host.RunFrame();
    }

    [Benchmark(OperationsPerInvoke = 2)]
    public void TapAtmosphereRow()
    {
        _room.ClickNode(_room.Row(_rows[1]));
        _room.ClickNode(_room.Row(_rows[0]));
    }

    private static UiNode Clickable(UiNode node)
    {
        var target = node;
        while (!target.Components.Any(c => c is IPointerClickHandler))
        {
            target = target.Parent!;
        }

        return target;
    }
}
