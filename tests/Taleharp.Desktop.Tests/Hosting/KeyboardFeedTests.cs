using Raylib_cs;
using Taleharp.Desktop.Hosting;
using Taleharp.Platform;

namespace Taleharp.Desktop.Tests.Hosting;

public sealed class KeyboardFeedTests
{
    [Theory]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Kp2, Key.Digit2)]
    [InlineData(KeyboardKey.Three, Key.Digit3)]
    [InlineData(KeyboardKey.Slash, Key.Slash)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.A, Key.None)]
    [InlineData(KeyboardKey.F2, Key.None)]
    public void Window_keys_map_to_the_keys_the_app_answers(KeyboardKey raylib, Key expected) =>
        Assert.Equal(expected, KeyboardFeed.Map(raylib));

    [Fact]
    public void A_held_editing_key_repeats_after_the_delay_at_the_interval_and_a_late_check_gives_one_repeat()
    {
        var repeat = new KeyRepeat();
        repeat.Pressed(KeyboardKey.Backspace, 10.0);
        Assert.False(repeat.Due(10.0 + KeyRepeat.Delay - 0.01));
        Assert.True(repeat.Due(10.0 + KeyRepeat.Delay));
        Assert.False(repeat.Due(10.0 + KeyRepeat.Delay + (KeyRepeat.Interval / 2)));
        Assert.True(repeat.Due(10.0 + KeyRepeat.Delay + KeyRepeat.Interval));

        // A frame that came a second late yields one repeat, then the interval again.
        Assert.True(repeat.Due(12.0));
        Assert.False(repeat.Due(12.0 + (KeyRepeat.Interval / 2)));

        repeat.Released();
        Assert.False(repeat.Due(20.0));
    }

    [Theory]
    [InlineData(KeyboardKey.Space)]
    [InlineData(KeyboardKey.M)]
    [InlineData(KeyboardKey.One)]
    [InlineData(KeyboardKey.Escape)]
    public void A_key_that_toggles_never_repeats_and_ends_the_repeat_of_the_key_before(KeyboardKey key)
    {
        var repeat = new KeyRepeat();
        repeat.Pressed(KeyboardKey.Down, 0);
        repeat.Pressed(key, 0.1);
        Assert.Null(repeat.Held);
        Assert.False(repeat.Due(5));
    }
}
