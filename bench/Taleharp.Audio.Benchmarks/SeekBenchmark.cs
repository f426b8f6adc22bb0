using BenchmarkDotNet.Attributes;

namespace Taleharp.Audio.Benchmarks;

/// <summary>
/// A take-back: a streaming voice moved back to a position, until its first 10 ms there are
/// mixed. MP3 starts a decode from its frame index a few frames before it; Ogg starts a decode
/// at a page just before it; WAV goes straight there. Filled on the
/// benchmark's thread here; in the app the stream thread does it while the voice waits.
/// </summary>
[MemoryDiagnoser]
public class SeekBenchmark
{
    private readonly float[] _block = new float[480 * 2];
    private MixerAudioOutput _mixer = null!;
    private IAudioVoice _voice = null!;
    private long _target;

    [Params("ogg", "mp3", "wav")]
    public string Format { get; set; } = "ogg";

    [Params(10, 90)]
    public int Seconds { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new MixerAudioOutput(decodeInBackground: false) { StreamAboveFrames = 0 };
        _voice = _mixer.CreateVoice();
        _voice.Clip = _mixer.OpenClip(BenchFiles.Make($"track-3min-44k.{Format}", 44100, 180));
        _voice.Play();
        _target = (long)Seconds * _mixer.SampleRate;
    }

    [GlobalCleanup]
    public void Cleanup() => _mixer.Dispose();

    [Benchmark]
    public long SeekBackAndRender10ms()
    {
        _voice.PositionFrames = _target;
        _mixer.Render(_block);
        return _voice.PositionFrames;
    }
}
