/*
 * Checks by measurement that loudness levelling brings a quiet imported file up to a catalogue
 * track. The constructor measures a full-scale tone, scales it into a library clip and an own
 * file, and imports the latter by drop and channel button. Both tests then start sounds through
 * Play, which sets the slider and meters the mixer's output, and both rest on the 7.4 dB gain that
 * the constructor asserts first.
 */
using System.Globalization;
using Taleharp.Audio.Loudness;
using Taleharp.Catalogue;
using Taleharp.OwnSounds;
using Taleharp.Testing;

namespace Taleharp.Tests.OwnSounds;

/// <summary>
/// What the mix sounds like, measured off the real mixer: a quiet own file beside a library track
/// of its channel, each alone on the channel at the same slider.
/// </summary>
public sealed class OwnSoundLoudnessTests : IDisposable
{
    private const string QuietFile = "/home/gm/Music/Two hours, quiet.wav";
    private const double LibraryLufs = -18.0;
    private const double QuietLufs = -25.4;
    private readonly HeadlessHost _host;
    private readonly HeadlessRoom _room;

    public OwnSoundLoudnessTests()
    {
        // A full-scale tone of the test clips, measured once; the two files are that tone scaled.
        var (fullLufs, fullPeakDb) = Measure(ManualClip.OfSeconds("full", 10, 1f));
        // A level difference becomes an amplitude factor as 10^(dB/20), so scaling the measured
        // tone by it puts the clip at -18 LUFS, and the next line puts the other at -25.4.
        var library = (float)Math.Pow(10, (LibraryLufs - fullLufs) / 20);
        var quiet = (float)Math.Pow(10, (QuietLufs - fullLufs) / 20);
        var files = new MemoryOwnSoundFiles()
            .AddSound(QuietFile, "quiet", QuietLufs, fullPeakDb + (20 * Math.Log10(quiet)), seconds: 60, amplitude: quiet);
        _host = new HeadlessHost(android: _ => new RecordingAndroidBridge(), ownSounds: files);
        _room = new HeadlessRoom(_host, clipSeconds: 60);
        _host.Clips.Add("Audio/Music/Epic", ManualClip.OfSeconds("Epic", 60, library));

        _host.Services.Drops.Deliver([QuietFile]);
        _room.ClickNode(_room.Find("ImportMusic"));
        _host.RunFrames(2);
        _room.Room.OwnSounds!.AddPanel.Close();
        // The gain is the whole distance to the library's level: -18 - (-25.4) = 7.4 dB. The
        // background test below uses the same figure.
        Assert.Equal(7.4, Assert.Single(files.List).GainDb, 3);
    }

    public void Dispose()
    {
        _room.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1.0f)]
    public void A_quiet_own_file_plays_within_one_LU_of_a_library_track_at_the_same_slider_and_nothing_passes_full_scale(float slider)
    {
        var library = Play("Epic", slider);
        var own = Play("Two hours quiet", slider);

        Assert.InRange(own.Lufs - library.Lufs, -1.0, 1.0);
        // The slider counts as an amplitude factor: at 0.5 it takes off 6.02 dB, so the track has
        // to measure about -24.02 LUFS, within half a unit.
        Assert.InRange(library.Lufs, LibraryLufs + (20 * Math.Log10(slider)) - 0.5, LibraryLufs + (20 * Math.Log10(slider)) + 0.5);
        Assert.True(own.PeakDb < 0, $"true peak {own.PeakDb:0.0} dBTP");
    }

    [Fact]
    public void The_background_player_takes_the_level_the_channel_plays_it_at()
    {
        Play("Two hours quiet", 1f);
        var gain = LoudnessTargets.Factor(7.4);

        _host.LoseFocus();

        var expected = "setVolume(" + gain.ToString(CultureInfo.InvariantCulture) + "f";
        Assert.Contains(_room.Android.CallTexts, c => c.Contains(expected, StringComparison.Ordinal));
    }

    private static (double Lufs, double PeakDb) Measure(ManualClip clip)
    {
        var meter = new LoudnessMeter(ManualClip.DefaultRate);
        // The buffer holds two floats per frame.
        var samples = new float[(int)clip.LengthFrames * 2];
        clip.CopyFrames(0, samples);
        meter.Add(samples);
        return (meter.IntegratedLufs, meter.TruePeakDb);
    }

    /// <summary>Plays the sound alone on the music channel at the slider and measures ten seconds of the mix.</summary>
    private (double Lufs, double PeakDb) Play(string name, float slider)
    {
        _room.Room.Audio.musicVolumeSlider.Value = slider;
        _room.Room.Audio.playSound(SoundType.Music, name);
        _host.Advance(0.5);
        // Two sounds in the mix would spoil the reading, so the sound played before must have
        // stopped by now.
        Assert.Single(_host.Audio.Voices, v => v.IsPlaying);

        var meter = new LoudnessMeter(_host.Audio.SampleRate);
        // Attached only after the first half second and taken off again after ten, so the reading
        // leaves out the start of the sound.
        _host.Audio.Meter = meter;
        _host.Advance(10);
        _host.Audio.Meter = null;
        return (meter.IntegratedLufs, meter.TruePeakDb);
    }
}
