using BenchmarkDotNet.Attributes;
using Taleharp.Audio.Decoding;

namespace Taleharp.Audio.Benchmarks;

/// <summary>
/// What a sound change costs the main thread: a long clip's open (its header and first block;
/// the rest streams), the same open when the clip was played lately (from the output's table of
/// clips), a short effect's open (first block; the rest decodes in the background), and, for
/// comparison, what a whole decode of each costs. The opens go past the output's table, so each
/// one reads the file.
/// </summary>
[MemoryDiagnoser]
public class OpenClipBenchmark
{
    private readonly ResampleKernels _kernels = new();
    private DecodeScheduler _scheduler = null!;
    private MixerAudioOutput _cached = null!;
    private string _music = "";
    private string _effect = "";

    [GlobalSetup]
    public void Setup()
    {
        _music = BenchFiles.Make("music-3min-44k.ogg", 44100, 180);
        _effect = BenchFiles.Make("effect-8s-44k.mp3", 44100, 8);
        _scheduler = new DecodeScheduler(2);
        _cached = new MixerAudioOutput();
        _cached.OpenClip(_music);
        _kernels.Get(44100, MixerAudioOutput.DefaultSampleRate);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scheduler.Dispose();
        _cached.Dispose();
    }

    [Benchmark]
    public long Open3MinOggStreamed() => Open(_music, MixerAudioOutput.DefaultStreamAboveFrames, _scheduler);

    [Benchmark]
    public long Reopen3MinOggPlayedLately() => _cached.OpenClip(_music).LengthFrames;

    [Benchmark]
    public long Open8sMp3() => Open(_effect, MixerAudioOutput.DefaultStreamAboveFrames, _scheduler);

    [Benchmark]
    public long Decode3MinOggWhole() => Open(_music, long.MaxValue, null);

    [Benchmark]
    public long Decode8sMp3Whole() => Open(_effect, long.MaxValue, null);

    private long Open(string path, long streamAbove, DecodeScheduler? scheduler) =>
        ClipOpener.Open(path, 0, -1, MixerAudioOutput.DefaultSampleRate, scheduler, _kernels, streamAbove, null).LengthFrames;
}
