namespace Taleharp.Audio.Tests;

/// <summary>
/// Each bus mixed apart: a voice lands in its own bus only, the master scales the players' buses
/// and not the cue, and a tap gets the players' mix and never the cue. Each voice plays a level of
/// its own (a constant), so a sum shows which buses went into it.
/// </summary>
public sealed class BusTests : IDisposable
{
    private const int Settle = 2000;
    private const int Block = 480;

    // Levels apart enough that every sum of them is a different number.
    private static readonly (AudioBus Bus, float Level)[] Levels =
    [
        (AudioBus.Atmosphere, 0.01f),
        (AudioBus.Effects, 0.02f),
        (AudioBus.Music, 0.04f),
        (AudioBus.Cue, 0.08f),
    ];

    private readonly TestFiles _files = new();
    private readonly MixerAudioOutput _mixer = new(decodeInBackground: false);
    private readonly Dictionary<AudioBus, IAudioVoice> _voices = [];

    public BusTests()
    {
        foreach (var (bus, level) in Levels)
        {
            var clip = _mixer.OpenClip(_files.Write($"{bus}.wav", TestFiles.Wav(48_000, 2, 32, true, 48_000, (_, _) => level)));
            var voice = _mixer.CreateVoice();
            voice.Clip = clip;
            voice.Loop = true;
            voice.Bus = bus;
            voice.Play();
            _voices[bus] = voice;
        }
    }

    public void Dispose()
    {
        _mixer.Dispose();
        _files.Dispose();
    }

    [Fact]
    public void Each_bus_holds_its_own_voices_and_the_master_leaves_the_cue_alone()
    {
        _mixer.MasterVolume = 0.5f;
        _mixer.RenderBuses(Settle);
        _mixer.RenderBuses(Block);

        foreach (var (bus, level) in Levels)
        {
            var expected = bus == AudioBus.Cue ? level : level * 0.5f;
            Assert.All(_mixer.BusBlock(bus).ToArray(), s => Assert.Equal(expected, s, 5));
        }

        var sum = new float[Block * 2];
        _mixer.SumBuses(BusMask.Music | BusMask.Cue, sum);
        Assert.All(sum, s => Assert.Equal((0.04f * 0.5f) + 0.08f, s, 5));
    }

    [Fact]
    public void A_voice_moved_to_another_bus_sounds_there_from_the_next_block()
    {
        _mixer.RenderBuses(Settle);
        _voices[AudioBus.Music].Bus = AudioBus.Atmosphere;
        _mixer.RenderBuses(Block);

        Assert.All(_mixer.BusBlock(AudioBus.Music).ToArray(), s => Assert.Equal(0f, s));
        Assert.All(_mixer.BusBlock(AudioBus.Atmosphere).ToArray(), s => Assert.Equal(0.01f + 0.04f, s, 5));
    }

    [Fact]
    public void A_tap_gets_the_players_mix_after_the_master_and_the_single_output_gets_every_bus()
    {
        var tap = new RecordingTap();
        _mixer.AddTap(tap);
        _mixer.MasterVolume = 0.5f;
        var output = new float[(Settle + Block) * 2];
        _mixer.Render(output);

        var players = (0.01f + 0.02f + 0.04f) * 0.5f;
        Assert.All(tap.Last[^(Block * 2)..], s => Assert.Equal(players, s, 5));
        Assert.All(output[^(Block * 2)..], s => Assert.Equal(players + 0.08f, s, 5));

        _mixer.RemoveTap(tap);
        var seen = tap.Blocks;
        _mixer.Render(output);
        Assert.Equal(seen, tap.Blocks);
    }

    private sealed class RecordingTap : IMixTap
    {
        public float[] Last { get; private set; } = [];

        public int Blocks { get; private set; }

        public void Mixed(ReadOnlySpan<float> interleavedStereo, int sampleRate)
        {
            Last = interleavedStereo.ToArray();
            Blocks++;
        }
    }
}
