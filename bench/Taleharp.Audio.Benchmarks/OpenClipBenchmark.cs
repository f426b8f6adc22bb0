using BenchmarkDotNet.Attributes;

namespace Taleharp.Audio.Benchmarks;

/// <summary>
/// What a music change costs the main thread (open: length and first block, the rest in the
/// background), and what the whole decode costs a background thread.
/// </summary>
[MemoryDiagnoser]
public class OpenClipBenchmark
{
    private readonly MixerAudioOutput _background = new();
    private readonly MixerAudioOutput _whole = new(decodeInBackground: false);
    private string _music = "";
    private string _effect = "";

    [GlobalSetup]
    public void Setup()
    {
        _music = BenchFiles.Make("music-3min-44k.ogg", 44100, 180);
        _effect = BenchFiles.Make("effect-8s-44k.mp3", 44100, 8);
    }

    [Benchmark]
    public long Open3MinOgg() => _background.OpenClip(_music).LengthFrames;

    [Benchmark]
    public long Open8sMp3() => _background.OpenClip(_effect).LengthFrames;

    [Benchmark]
    public long Decode3MinOggWhole() => _whole.OpenClip(_music).LengthFrames;

    [Benchmark]
    public long Decode8sMp3Whole() => _whole.OpenClip(_effect).LengthFrames;
}
