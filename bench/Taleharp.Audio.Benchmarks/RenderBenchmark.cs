using BenchmarkDotNet.Attributes;

namespace Taleharp.Audio.Benchmarks;

/// <summary>
/// One 10 ms device block with six voices sounding, the most the app plays at once. Streamed
/// clips are filled on the rendering thread here (no stream thread), so that case is the cost of
/// the mix and of decoding the same 10 ms, which the app spreads over its stream thread.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmark
{
    private readonly float[] _block = new float[480 * 2];
    private readonly List<IAudioVoice> _voices = [];
    private MixerAudioOutput _mixer = null!;
    private bool _louder;

    /// <summary>True moves every voice's volume before each block, so each block ramps.</summary>
    [Params(false, true)]
    public bool VolumeRamping { get; set; }

    /// <summary>True streams every clip from its file; false holds them decoded whole.</summary>
    [Params(false, true)]
    public bool Streamed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new MixerAudioOutput(decodeInBackground: false) { StreamAboveFrames = Streamed ? 0 : long.MaxValue };
        var clips = new[]
        {
            _mixer.OpenClip(BenchFiles.Make("loop44.ogg", 44100, 20)),
            _mixer.OpenClip(BenchFiles.Make("effect48.mp3", 48000, 8)),
            _mixer.OpenClip(BenchFiles.Make("loop48.wav", 48000, 10)),
        };
        for (var i = 0; i < 6; i++)
        {
            var voice = _mixer.CreateVoice();
            voice.Clip = clips[i % clips.Length];
            voice.Loop = true;
            voice.Volume = 0.5f;
            voice.RightBalance = 0.8f;
            voice.Play();
            _voices.Add(voice);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _mixer.Dispose();

    [Benchmark]
    public void Render10ms()
    {
        if (VolumeRamping)
        {
            _louder = !_louder;
            foreach (var voice in _voices)
            {
                voice.Volume = _louder ? 0.6f : 0.4f;
            }
        }

        _mixer.Render(_block);
    }
}
