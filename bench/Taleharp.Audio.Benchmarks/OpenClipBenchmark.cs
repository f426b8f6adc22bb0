using BenchmarkDotNet.Attributes;

namespace Taleharp.Audio.Benchmarks;

/// <summary>
/// What a sound change costs the main thread: a long clip's open (its header and first block;
/// the rest streams), the same open when the clip was played lately (from memory), a short
/// effect's open (first block; the rest decodes in the background), and, for comparison, what a
/// whole decode of each costs.
/// </summary>
[MemoryDiagnoser]
public class OpenClipBenchmark
{
    private MixerAudioOutput _fresh = null!;
    private MixerAudioOutput _cached = null!;
    private MixerAudioOutput _whole = null!;
    private string _music = "";
    private string _effect = "";

    [GlobalSetup]
    public void Setup()
    {
        _music = BenchFiles.Make("music-3min-44k.ogg", 44100, 180);
        _effect = BenchFiles.Make("effect-8s-44k.mp3", 44100, 8);
        _fresh = new MixerAudioOutput();
        _cached = new MixerAudioOutput();
        _whole = new MixerAudioOutput(decodeInBackground: false) { StreamAboveFrames = long.MaxValue };
        _cached.OpenClip(_music);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _fresh.Dispose();
        _cached.Dispose();
        _whole.Dispose();
    }

    /// <summary>A fresh output each time, so nothing is found in its table of recent clips.</summary>
    [Benchmark]
    public long Open3MinOggStreamed()
    {
        using var output = new MixerAudioOutput();
        return output.OpenClip(_music).LengthFrames;
    }

    [Benchmark]
    public long Reopen3MinOggPlayedLately() => _cached.OpenClip(_music).LengthFrames;

    [Benchmark]
    public long Open8sMp3() => _fresh.OpenClip(_effect).LengthFrames;

    [Benchmark]
    public long Decode3MinOggWhole() => _whole.OpenClip(_music).LengthFrames;

    [Benchmark]
    public long Decode8sMp3Whole() => _whole.OpenClip(_effect).LengthFrames;
}
