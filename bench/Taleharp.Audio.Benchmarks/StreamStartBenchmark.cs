using BenchmarkDotNet.Attributes;
using Taleharp.Audio.Decoding;

namespace Taleharp.Audio.Benchmarks;

/// <summary>
/// What one more stream of a long clip costs: a cursor past the first block, its ring filled by
/// its stream. With a decoder of its own it opens and checks the file first (what a background
/// player used to pay at every click, and pays at its first hand-over); on the decoder an ended
/// stream of the clip left (a later hand-over), it only moves it.
/// </summary>
[MemoryDiagnoser]
public class StreamStartBenchmark
{
    private readonly float[] _ring = new float[StreamCursor.RingFrames * 2];
    private MixerAudioOutput _mixer = null!;
    private StreamingClip _clip = null!;

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new MixerAudioOutput(decodeInBackground: false);
        _clip = (StreamingClip)_mixer.OpenClip(BenchFiles.Make("music-3min-44k.ogg", 44100, 180));
    }

    [GlobalCleanup]
    public void Cleanup() => _mixer.Dispose();

    [Benchmark]
    public int StreamOnItsOwnDecoder()
    {
        var cursor = new StreamCursor(_clip, _ring, loop: true, log: null);
        var made = Fill(cursor);
        cursor.Close();
        return made;
    }

    [Benchmark]
    public int StreamOnALeftDecoder()
    {
        var cursor = _mixer.Streams.Open(_clip, loop: true);
        var made = Fill(cursor);
        _mixer.Streams.Retire(cursor);
        return made;
    }

    /// <summary>From a minute in, as a hand-over starts where the channel is.</summary>
    private int Fill(StreamCursor cursor)
    {
        cursor.Seek(60L * _clip.SampleRate);
        var made = 0;
        for (int n; (n = cursor.FillNow(8192)) > 0;)
        {
            made += n;
        }

        return made;
    }
}
