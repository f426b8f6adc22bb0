using Taleharp.Android;
using Taleharp.Audio;
using Taleharp.Audio.Loudness;
using Taleharp.Catalogue;
using Taleharp.Desktop.OwnSounds;
using Taleharp.Testing;

namespace Taleharp.Desktop.Tests.OwnSounds;

/// <summary>
/// A quiet file imported into the desktop's own-sounds folder (copied, decoded and measured as the
/// app does) against a library track of its channel, both real WAV files played by the real mixer
/// of a headless room on its manual clock, on the channel and on the background player that takes
/// over when the window loses focus, and the mix measured.
/// </summary>
public sealed class OwnSoundLevelTests : IDisposable
{
    private const double LibraryLufs = -18.0;
    private const double QuietLufs = -25.4;
    private const int Rate = 44_100;
    private readonly string _root = Directory.CreateTempSubdirectory("taleharp-level-").FullName;
    private readonly HeadlessHost _host;
    private readonly HeadlessRoom _room;

    public OwnSoundLevelTests()
    {
        var output = new LateOutput();
        var folder = new OwnSoundFolder(Path.Combine(_root, "own-sounds"), output, _ => { }, _root, _root) { ImportOnCaller = true };
        var assets = Path.Combine(_root, "StreamingAssets");
        _host = new HeadlessHost(android: h => new EmulatedAndroidRuntime(assets, _root, h.Audio, h.Log), ownSounds: folder);
        output.Target = _host.Audio;
        _host.BeforeFrame += ((EmulatedAndroidRuntime)_host.Android!).Pump;
        _room = new HeadlessRoom(_host, clipSeconds: 60);

        // The library track is also the stream asset its background player opens.
        var library = Path.Combine(assets, "Music", "Epic.ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(library)!);
        File.WriteAllBytes(library, Noise(seed: 1, LibraryLufs));
        _host.Clips.Add("Audio/Music/Epic", _host.Audio.OpenClip(library));
        var quiet = Path.Combine(_root, "Quiet night.wav");
        File.WriteAllBytes(quiet, Noise(seed: 2, QuietLufs, clicksDb: -8.6));

        _host.Services.Drops.Deliver([quiet]);
        _room.ClickNode(_room.Find("ImportMusic"));
        _host.RunFrames(3);
        _room.Room.OwnSounds!.AddPanel.Close();
        Assert.InRange(Assert.Single(_host.OwnSounds!.Sounds).GainDb, 7.4 - 0.2, 7.4 + 0.2);
    }

    public void Dispose()
    {
        _room.Dispose();
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    public void A_quiet_file_plays_within_one_LU_of_the_library_at_the_slider_and_no_sample_passes_full_scale(float slider)
    {
        var library = Play("Epic", slider);
        var own = Play("Quiet night", slider);

        Assert.InRange(own.Lufs - library.Lufs, -1.0, 1.0);
        Assert.InRange(library.Lufs - (20 * Math.Log10(slider)), LibraryLufs - 0.5, LibraryLufs + 0.5);
        // Its clicks, lifted 7.4 dB, come near full scale at the top of the slider, and stay under it
        // between the samples too.
        Assert.InRange(own.PeakDb, -4.0 + (20 * Math.Log10(slider)), 0.0);
    }

    [Fact]
    public void The_background_player_plays_the_quiet_file_as_loud_as_its_channel_did()
    {
        var channel = Play("Quiet night", 1f);

        _host.LoseFocus();
        var background = Measure();

        // What sounds now is the background player's voice; the channel holds its place.
        Assert.False(_room.Room.MusicChannel.IsPlaying);
        Assert.Single(_host.Audio.Voices, v => v.IsPlaying);
        Assert.InRange(background.Lufs - channel.Lufs, -1.0, 1.0);
        Assert.InRange(channel.Lufs, LibraryLufs - 0.5, LibraryLufs + 0.5);
        Assert.True(background.PeakDb < 0, $"true peak {background.PeakDb:0.0} dBTP");
    }

    /// <summary>
    /// Twenty seconds of mono noise, softened a little so it is not all treble, brought to the
    /// loudness; with a click a second at the level given, which sets the file's true peak.
    /// </summary>
    private static byte[] Noise(int seed, double lufs, double clicksDb = double.NegativeInfinity)
    {
        var random = new Random(seed);
        var samples = new float[Rate * 20];
        var smooth = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            smooth += 0.3 * (((random.NextDouble() * 2) - 1) - smooth);
            samples[i] = (float)smooth;
        }

        // Measured as it plays, mono on both sides, then scaled to the loudness asked for.
        var meter = new LoudnessMeter(Rate);
        meter.Add(samples.SelectMany(s => new[] { s, s }).ToArray());
        var scale = Math.Pow(10, (lufs - meter.IntegratedLufs) / 20);
        var click = Math.Pow(10, clicksDb / 20) / scale;
        for (var i = Rate / 2; click > 0 && i < samples.Length; i += Rate)
        {
            samples[i] = (float)click;
        }

        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + (samples.Length * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
        {
            w.Write((short)Math.Round(Math.Clamp(s * scale, -1, 1) * 32767));
        }

        return stream.ToArray();
    }

    /// <summary>Plays the sound alone on the music channel at the slider and measures ten seconds of the mix.</summary>
    private (double Lufs, double PeakDb) Play(string name, float slider)
    {
        _room.Room.Audio.musicVolumeSlider.Value = slider;
        _room.Room.Audio.playSound(SoundType.Music, name);
        _host.Advance(0.5);
        Assert.Single(_host.Audio.Voices, v => v.IsPlaying);
        return Measure();
    }

    /// <summary>Ten seconds of the mix, whatever plays it.</summary>
    private (double Lufs, double PeakDb) Measure()
    {
        _host.Advance(0.5);
        var meter = new LoudnessMeter(_host.Audio.SampleRate);
        _host.Audio.Meter = meter;
        _host.Advance(10);
        _host.Audio.Meter = null;
        return (meter.IntegratedLufs, meter.TruePeakDb);
    }

    /// <summary>The folder is made before the host whose mixer it opens its files on.</summary>
    private sealed class LateOutput : IAudioOutput
    {
        public IAudioOutput? Target { get; set; }

        public bool HasDevice => Target!.HasDevice;

        public float MasterVolume
        {
            get => Target!.MasterVolume;
            set => Target!.MasterVolume = value;
        }

        public int SampleRate => Target!.SampleRate;

        public long ClockFrames => Target!.ClockFrames;

        public IAudioVoice CreateVoice() => Target!.CreateVoice();

        public AudioClip OpenClip(string filePath, long offset = 0, long length = -1) => Target!.OpenClip(filePath, offset, length);
    }
}
