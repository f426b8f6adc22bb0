using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Platform;

/// <summary>A save that fails (a full disk) is tried again on the frame's clock, backing off, until it works.</summary>
public sealed class PrefRetryTests
{
    [Fact]
    public void A_failed_save_is_retried_on_the_frames_clock_backing_off_and_not_before()
    {
        var store = new FailingPrefStore { Failing = true };
        store.SetString("FavouritesSFX", "Axe 1");

        // Tried at 0; then after 1, 2, 4 seconds: each at its time, none between.
        var at = new List<double>();
        for (var now = 0.0; now <= 7.05; now += 0.05)
        {
            var before = store.Attempts;
            store.Commit(Math.Round(now, 2));
            if (store.Attempts > before)
            {
                at.Add(Math.Round(now, 2));
            }
        }

        Assert.Equal([0.0, 1.0, 3.0, 7.0], at);
        Assert.Equal(15.0, store.RetryAt);
        Assert.Equal(["FavouritesSFX"], store.UnsavedKeys);

        store.Failing = false;
        store.Commit(15.0);
        Assert.False(store.IsDirty);
        Assert.Empty(store.UnsavedKeys);
        Assert.Equal(double.PositiveInfinity, store.RetryAt);
    }

    [Fact]
    public void An_idle_room_asks_for_a_frame_when_a_failed_save_is_due_and_writes_it_with_nothing_else_changed()
    {
        var store = new FailingPrefStore { Failing = true };
        using var host = new HeadlessHost(store);
        host.RunFrame();
        Assert.Equal(double.PositiveInfinity, host.Scene.NextFrameWanted);

        store.SetString("Taleharp.Scenes", "{}");
        host.RunFrame();

        // The host runs the next frame by then, though nothing else asked for one.
        Assert.True(store.IsDirty);
        var wanted = host.Scene.NextFrameWanted;
        Assert.InRange(wanted, 0.9, 1.0);
        store.Failing = false;
        host.RunFrame(wanted);
        Assert.False(store.IsDirty);
        Assert.Equal(double.PositiveInfinity, host.Scene.NextFrameWanted);
    }

    private sealed class FailingPrefStore : PrefStore
    {
        public bool Failing { get; set; }

        public int Attempts { get; private set; }

        protected override bool Persist(IReadOnlyDictionary<string, object> snapshot)
        {
            Attempts++;
            return !Failing;
        }
    }
}
