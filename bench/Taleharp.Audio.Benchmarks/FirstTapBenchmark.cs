using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Taleharp.Audio.Benchmarks;

/// <summary>
/// What the first tap on a sound not played before costs the main thread now that its file opens
/// on the output's opener thread: the clip asked for, given to a voice and played. Each invocation
/// takes a file of its own (hard links of one file, so each is a region the output has not seen),
/// on an output made for the iteration; the opens run on behind, and the output's disposal ends them.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(Taps, unrollFactor: 1)]
public class FirstTapBenchmark
{
    private const int Taps = 48;

    private readonly List<string> _music = [];
    private readonly List<string> _effects = [];
    private MixerAudioOutput _output = null!;
    private IAudioVoice _voice = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Link(BenchFiles.Make("music-3min-44k.ogg", 44100, 180), _music);
        Link(BenchFiles.Make("effect-8s-44k.mp3", 44100, 8), _effects);
    }

    [IterationSetup]
    public void NewOutput()
    {
        _output = new MixerAudioOutput();
        _voice = _output.CreateVoice();
        _next = 0;
    }

    [IterationCleanup]
    public void EndOutput()
    {
        _voice.Dispose();
        _output.Dispose();
    }

    [Benchmark]
    public bool FirstTapOn3MinOgg() => Tap(_music);

    [Benchmark]
    public bool FirstTapOn8sMp3() => Tap(_effects);

    private bool Tap(List<string> files)
    {
        _voice.Clip = _output.BeginOpenClip(files[_next++ % files.Count]);
        _voice.Play();
        return _voice.IsPlaying;
    }

    private static void Link(string file, List<string> links)
    {
        var folder = Path.Combine(BenchFiles.Folder, "taps-" + Path.GetFileNameWithoutExtension(file));
        Directory.CreateDirectory(folder);
        for (var i = 0; i < Taps; i++)
        {
            var link = Path.Combine(folder, $"{i}{Path.GetExtension(file)}");
            if (!File.Exists(link))
            {
                using var ln = Process.Start(new ProcessStartInfo("ln", [file, link])) ?? throw new InvalidOperationException("ln could not be started.");
                ln.WaitForExit();
            }

            links.Add(link);
        }
    }
}
