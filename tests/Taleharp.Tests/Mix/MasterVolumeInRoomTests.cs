/*
 * Plays a headless room as a user would, by pointer, label clicks and slider values, and compares
 * what the audio output plays with what the preference store holds. The fader position, the gain
 * at the output and the stored whole number are three scales of one setting, and the first tests
 * go from one to another through MasterVolumeControl. Rooms opened in turn over one
 * MemoryPrefStore stand for successive runs of the app. The last two tests use the stop-all button
 * and the auto-duck switch, whose effect is read from the music channel's gain after the manual
 * clock has been advanced.
 */
using Taleharp.Mix;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Mix;

public sealed class MasterVolumeInRoomTests
{
    [Fact]
    public void The_master_slider_scales_the_output_and_its_gain_is_kept_in_per_mille_once_the_pointer_lets_go()
    {
        var prefs = new MemoryPrefStore();
        using (var room = new HeadlessRoom(prefs))
        {
            Assert.Equal(1f, room.Host.Audio.MasterVolume);
            Assert.False(prefs.HasKey(MasterVolumeControl.Key));
            var slider = room.Room.Extras.Master.slider;

            var linesBefore = room.Host.LogLines.Count;

            // A drag: the output follows at once, the store only at the release.
            var rect = slider.Node.ScreenRect;
            // Press, move and release are separate steps because output and store react at
            // different ones; a plain click could not tell them apart.
            var pointer = room.Scene.Pointer;
            pointer.Press(new System.Numerics.Vector2(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height / 2)));
            pointer.MoveTo(new System.Numerics.Vector2(rect.X + (rect.Width * 0.25f), rect.Y + (rect.Height / 2)));
            room.Host.RunFrame();
            // A quarter of the way up the fader is three quarters of its decibels down.
            Assert.Equal(Math.Pow(10, -30 / 20.0), room.Host.Audio.MasterVolume, 2);
            Assert.False(prefs.HasKey(MasterVolumeControl.Key));
            pointer.Release(new System.Numerics.Vector2(rect.X + (rect.Width * 0.25f), rect.Y + (rect.Height / 2)));
            room.Host.RunFrame();
            // Minus 30 dB is a gain of about 0.0316, so about 32 per mille; the range leaves room
            // for the pixel the pointer lands on.
            Assert.InRange(prefs.GetInt(MasterVolumeControl.Key), 28, 36);

            // The channel volumes and their lines are untouched by it.
            Assert.All(new[] { room.Room.AtmoChannel, room.Room.SfxChannel, room.Room.MusicChannel }, c => Assert.Equal(0.5f, c.Volume));
            Assert.DoesNotContain(room.Host.LogLines.Skip(linesBefore), l => l.Contains(" Volume: ", StringComparison.Ordinal) && !l.StartsWith("Master", StringComparison.Ordinal));
        }

        // What is stored is the gain, as it was before the fader had a taper: a stored value plays as loud as it did.
        prefs.SetInt(MasterVolumeControl.Key, 400);
        // 400 per mille is a gain of 0.4, about -8 dB. With 40 dB over the length of the fader the
        // handle stands near 0.8, not at 0.4.
        using var again = new HeadlessRoom(prefs);
        Assert.Equal(0.4f, again.Host.Audio.MasterVolume, 3);
        Assert.Equal(MasterVolumeControl.PositionOf(0.4f), again.Room.Extras.Master.slider.Value, 3);
    }

    [Theory]
    [InlineData(0f, 0.0)]
    [InlineData(0.5f, -20.0)]
    [InlineData(0.75f, -10.0)]
    [InlineData(1f, 0.0)]
    public void The_fader_is_even_in_decibels_silent_at_its_foot_and_its_positions_come_back_from_their_gains(float position, double db)
    {
        var gain = MasterVolumeControl.GainAt(position);
        // The foot is a case of its own: its gain is exactly zero, so the decibels in that row are
        // not used. Elsewhere half way up gives -20 dB, a gain of 0.1.
        Assert.Equal(position == 0f ? 0.0 : Math.Pow(10, db / 20), gain, 4);
        Assert.Equal(position, MasterVolumeControl.PositionOf(gain), 3);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(1001)]
    public void A_stored_master_volume_out_of_range_is_said_and_full_volume_used(int stored)
    {
        var prefs = new MemoryPrefStore();
        prefs.SetInt(MasterVolumeControl.Key, stored);
        using var room = new HeadlessRoom(prefs);
        Assert.Equal(1f, room.Host.Audio.MasterVolume);
        Assert.Contains(room.Host.LogLines, l => l.Contains($"stored value {stored}", StringComparison.Ordinal));
        // The refused number stays in the store: reading it does not write a corrected one back.
        Assert.Equal(stored, prefs.GetInt(MasterVolumeControl.Key));
    }

    [Fact]
    public void Moving_the_slider_while_muted_unmutes()
    {
        using var room = new HeadlessRoom();
        var master = room.Room.Extras.Master;
        room.ClickNode(room.Find("Mute"));
        Assert.True(master.IsMuted);
        Assert.Equal(0f, room.Host.Audio.MasterVolume);
        master.slider.Value = 0.3f;
        Assert.False(master.IsMuted);
        Assert.Equal(MasterVolumeControl.GainAt(0.3f), room.Host.Audio.MasterVolume, 3);
    }

    [Fact]
    public void The_stop_all_button_fades_every_channel_out_and_pauses_it()
    {
        using var room = new HeadlessRoom(clipSeconds: 30);
        {
            room.Room.Audio.playSound("Atmosphere", "Rain Heavy");
            room.Room.Audio.playSound("Music", "Valley of The Moon");
        }

        room.Click("Stop all");
        room.Host.Advance(0.5);
        // Half way through a fade of one second the gain is near 0.5; the next 0.6 s carry it past
        // its end.
        Assert.InRange(room.Room.MusicChannel.Gain, 0.3f, 0.7f);
        room.Host.Advance(0.6);
        Assert.False(room.Room.AtmoChannel.IsPlaying);
        Assert.False(room.Room.MusicChannel.IsPlaying);
        // The gain is back at 1 once the channel is paused, otherwise the next play would be
        // silent.
        Assert.Equal(1f, room.Room.MusicChannel.Gain);
    }

    [Fact]
    public void The_auto_duck_switch_turns_the_dip_on_and_off_and_says_which()
    {
        var prefs = new MemoryPrefStore();
        using var room = new HeadlessRoom(prefs, clipSeconds: 30);
        // The label carries the present state, so the click that switches the duck on looks for
        // "off", and the later one for "on".
        room.Click("Auto-duck: off");
        Assert.True(room.Room.Extras.Duck.IsOn);
        Assert.Equal(1, prefs.GetInt(AutoDuck.EnabledKey));
        {
            room.Room.Audio.playSound("Music", "Valley of The Moon");
            room.Room.Audio.playSound("SFX", "Dragon Roar");
        }

        room.Host.Advance(0.2);
        // The dip is 8 dB, a gain of about 0.4.
        Assert.InRange(room.Room.MusicChannel.Gain, 0.35f, 0.45f);
        room.Click("Auto-duck: on");
        Assert.False(room.Room.Extras.Duck.IsOn);
        // The effect lasts 30 s and is still playing, so the music comes back up because of the
        // switch and not because the effect ended.
        room.Host.Advance(0.7);
        Assert.Equal(1f, room.Room.MusicChannel.Gain, 3);
    }
}
