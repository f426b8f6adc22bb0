using Taleharp.Testing;

namespace Taleharp.Tests.Mix;

public sealed class OneShotControlTests : IDisposable
{
    private readonly HeadlessRoom _room = new(clipSeconds: 2);

    public void Dispose() => _room.Dispose();

    private string Indicator => _room.Room.Extras.OneShotControl.indicator.Text;

    [Fact]
    public void Repeat_arms_the_effect_on_the_channel_and_the_strip_shows_it_with_the_seconds_to_its_next_firing()
    {
        using (_room.Enter())
        {
            _room.Room.Audio.playSound("SFX", "Crow");
        }

        _room.Click("Repeat");
        var armed = Assert.Single(_room.Room.Extras.OneShots.ArmedOneShots);
        Assert.Equal(("Crow", 20.0, 60.0), (armed.Settings.SoundName, armed.Settings.MinIntervalSeconds, armed.Settings.MaxIntervalSeconds));
        Assert.NotEmpty(_room.Labelled("Stop repeat"));
        Assert.Matches(@"^One-shots: Crow (\d+) s$", Indicator);
        var first = int.Parse(Indicator.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(first, 20, 60);

        _room.Host.Advance(5);
        Assert.Equal($"One-shots: Crow {first - 5} s", Indicator);

        // It fires on a voice of its own, at the effect slider's volume or below.
        var voices = _room.Host.Audio.Voices.Count;
        _room.Room.Audio.sfxVolumeSlider.Value = 0.4f;
        _room.Host.Advance(first - 5 + 0.1);
        var fired = Assert.Single(_room.Host.Audio.Voices.Skip(voices));
        Assert.InRange(fired.Volume, 0.4f * 0.6f * 0.4f, 0.4f);

        _room.Click("Stop repeat");
        Assert.Empty(_room.Room.Extras.OneShots.ArmedOneShots);
        Assert.Equal("", Indicator);
    }

    [Fact]
    public void Repeat_without_an_effect_says_to_play_one_first_and_stop_all_disarms_every_one_shot()
    {
        _room.Click("Repeat");
        Assert.Equal("Play an effect first, then repeat it.", Indicator);
        Assert.Empty(_room.Room.Extras.OneShots.ArmedOneShots);

        using (_room.Enter())
        {
            _room.Room.Audio.playSound("SFX", "Crow");
        }

        _room.Host.RunFrame();
        Assert.Equal("", Indicator);
        _room.Click("Repeat");
        using (_room.Enter())
        {
            _room.Room.Audio.playSound("SFX", "Thunder Clap");
            _room.Room.Audio.playSound("SFX", "Wolves Howling");
        }

        _room.Host.RunFrame();
        _room.Click("Repeat");
        _room.Host.RunFrame();
        Assert.Equal(2, _room.Room.Extras.OneShots.ArmedOneShots.Count);
        Assert.Matches(@"^One-shots: Crow \d+ s  ·  Wolves Howling \d+ s$", Indicator);

        _room.Click("Stop all");
        Assert.Empty(_room.Room.Extras.OneShots.ArmedOneShots);
    }
}
