/*
 * Checks the room's StopAll together with the parts it must not disturb: the auto-duck, the
 * one-shots and the hand-over to background playback. Begin disarms the one-shots at once and
 * starts a fade of one second, which the advancing clock carries to the pause. A channel's gain is
 * made up of several factors, so the fade and the duck's dip work on the music side by side. The
 * order matters in the first test, where the dip must be complete before the fade begins.
 */
using Taleharp.Mix;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Tests.Mix;

public sealed class StopAllTests : IDisposable
{
    /// <summary>
    /// The clips outlast the tests, so a channel that stops was stopped by the fade and not by its
    /// end.
    /// </summary>
    private readonly HeadlessRoom _room = new(clipSeconds: 30);

    // The room's own: a second duck beside the room's would write the music's gain as well.
    private StopAll Stop => _room.Room.Extras.StopAll;

    private AutoDuck Duck => _room.Room.Extras.Duck;

    private OneShotPlayer OneShots => _room.Room.Extras.OneShots;

    public void Dispose() => _room.Dispose();

    private SoundChannel[] Channels => [_room.Room.AtmoChannel, _room.Room.SfxChannel, _room.Room.MusicChannel];

    [Fact]
    public void Every_channel_fades_out_over_a_second_then_pauses_and_nothing_is_handed_to_the_background()
    {
        _room.Room.Audio.playSound("Atmosphere", "Rain Heavy");
        _room.Room.Audio.playSound("SFX", "Dragon Roar");
        _room.Room.Audio.playSound("Music", "Valley of The Moon");
        OneShots.Arm(new OneShotSettings("Crow", 1, 1));
        Duck.IsOn = true;
        // Takes the clock past the one-shot's firing at 1 s and gives the dip time to settle at -8
        // dB, a gain of about 0.4.
        _room.Host.Advance(1.1);
        Assert.Equal(1, OneShots.SoundingCount);

        var dipped = _room.Room.MusicChannel.Gain;
        Assert.Equal(Math.Pow(10, -8 / 20.0), dipped, 3);
        Stop.Begin();
        Assert.Empty(OneShots.ArmedOneShots);
        Assert.Equal(0, OneShots.SoundingCount);

        // The dipped music fades from where the dip held it; it never comes back up first.
        Assert.True(_room.Room.MusicChannel.Gain <= dipped, $"the music rose to {_room.Room.MusicChannel.Gain} as the fade began");
        _room.Host.Advance(0.5);
        Assert.All(Channels, c => Assert.True(c.IsPlaying));
        Assert.All([_room.Room.AtmoChannel, _room.Room.SfxChannel], c => Assert.InRange(c.Gain, 0.4f, 0.6f));
        // Half way through the fade the music stands near half of its dipped gain, about 0.2, as
        // the two factors multiply.
        Assert.InRange(_room.Room.MusicChannel.Gain, dipped * 0.4f, dipped * 0.6f);

        _room.Host.Advance(0.55);
        Assert.All(Channels, c => Assert.False(c.IsPlaying));
        // The fade's factor is read by itself, since the music's whole gain may still hold the
        // duck's dip at this moment.
        Assert.All(Channels, c => Assert.Equal(1f, c.GainOf(ChannelGain.Fade)));

        // The fade never switched the duck off; with the effects silenced it lets the music back up by itself.
        Assert.True(Duck.Enabled);
        _room.Host.Advance(0.7);
        Assert.Equal(1f, _room.Room.MusicChannel.Gain);
        Assert.Equal(0, OneShots.SoundingCount);

        _room.Host.LoseFocus();
        _room.Host.RunFrame();
        // Losing the focus hands playing channels to the background player; paused ones must cause
        // no start there.
        Assert.DoesNotContain(_room.BridgeLines, l => l.Contains("start", StringComparison.Ordinal));
    }

    [Fact]
    public void A_channel_played_again_after_stop_all_sounds_at_its_own_volume_from_where_it_paused()
    {
        _room.Room.Audio.musicVolumeSlider.Value = 0.3f;
        _room.Room.Audio.playSound("Music", "Valley of The Moon");
        _room.Host.Advance(2);
        Stop.Begin();
        _room.Host.Advance(1.1);
        // Read after the fade: the music went on during it, so this is about 3 s, not the 2 s at
        // which Stop began.
        var pausedAt = _room.Room.MusicChannel.Time;

        _room.Room.Audio.OnClick_PlayMusic();
        _room.Host.RunFrame();

        Assert.True(_room.Room.MusicChannel.IsPlaying);
        Assert.Equal(1f, _room.Room.MusicChannel.Gain);
        Assert.Equal(0.3f, _room.Room.MusicChannel.Volume);
        Assert.Equal(pausedAt, _room.Room.MusicChannel.Time, 1);
    }
}
