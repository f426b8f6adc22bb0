using BenchmarkDotNet.Attributes;

namespace Taleharp.Audio.Benchmarks;

/// <summary>
/// A take-back in a 60-minute MP3 (128 kbit/s, 55 MB), to a minute, the middle and near the end,
/// until its first 10 ms there are mixed: the decode starts from the frame index two frames and a
/// reservoir primer before the sample, so the cost should not grow with the position.
/// </summary>
[MemoryDiagnoser]
public class LongMp3SeekBenchmark
{
    private readonly float[] _block = new float[480 * 2];
    private MixerAudioOutput _mixer = null!;
    private IAudioVoice _voice = null!;
    private long _target;

    [Params(1, 30, 59)]
    public int Minutes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new MixerAudioOutput(decodeInBackground: false) { StreamAboveFrames = 0 };
        _voice = _mixer.CreateVoice();
        _voice.Clip = _mixer.OpenClip(BenchFiles.Make("track-60min-44k.mp3", 44100, 3600));
        _voice.Play();
        _target = (long)Minutes * 60 * _mixer.SampleRate;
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
