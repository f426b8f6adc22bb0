using System.Collections.Concurrent;
using System.Globalization;
using Taleharp.Audio;

// Plays one file through the real mixer, as the app does (background decoding and streaming),
// pulling 10 ms blocks at several times real time, and reports its own resident memory: after the
// open, and the most while playing. One file per process, so runs do not share a heap.
// --whole decodes the clip whole, as the engine did before it streamed long clips: the anchor.
// Usage: Taleharp.Audio.MemoryHarness FILE [SECONDS_OF_SOUND] [--whole]
// --alloc: what the engine allocates while playing (AllocationRun); --alloc-ops: what each decoder operation allocates (AllocationOps).
if (args.Length > 0 && args[0] == "--alloc")
{
    return Taleharp.Audio.MemoryHarness.AllocationRun.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "--alloc-ops")
{
    return Taleharp.Audio.MemoryHarness.AllocationOps.Run(args[1..]);
}

var whole = args.Contains("--whole");
args = [.. args.Where(a => a != "--whole")];
if (args.Length is < 1 or > 2 || !File.Exists(args[0]))
{
    Console.Error.WriteLine("usage: Taleharp.Audio.MemoryHarness FILE [SECONDS_OF_SOUND] [--whole]  (the file must exist)");
    return 2;
}

var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60;
var lines = new ConcurrentQueue<string>();
using var mixer = new MixerAudioOutput { DecodeLog = lines.Enqueue, StreamAboveFrames = whole ? long.MaxValue : MixerAudioOutput.DefaultStreamAboveFrames };
var before = Environment.WorkingSet;
var clip = mixer.OpenClip(args[0]);
var voice = mixer.CreateVoice();
voice.Clip = clip;
voice.Loop = true;
voice.Play();
var opened = Environment.WorkingSet;

var block = new float[480 * 2];
var blocks = (long)(seconds * 100);
var peak = opened;
var silent = 0L;
for (var i = 0L; i < blocks; i++)
{
    // The first second at real time, as a device pulls it while the stream thread opens the file
    // behind the first block; then about ten times real time, still slow enough for it to keep ahead.
    if (i < 100)
    {
        Thread.Sleep(10);
    }
    else if (i % 2 == 0)
    {
        Thread.Sleep(1);
    }

    mixer.Render(block);
    silent += block.AsSpan().ContainsAnyExcept(0f) ? 0 : 1;
    if (i % 200 == 0)
    {
        peak = Math.Max(peak, Environment.WorkingSet);
    }
}

peak = Math.Max(peak, Environment.WorkingSet);
var mb = (long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
Console.WriteLine(string.Join(' ', [
    $"clip={clip.GetType().Name}",
    $"length_s={clip.LengthSeconds.ToString("0", CultureInfo.InvariantCulture)}",
    $"played_s={seconds.ToString("0", CultureInfo.InvariantCulture)}",
    $"rss_start_mb={mb(before)}",
    $"rss_open_mb={mb(opened)}",
    $"rss_peak_mb={mb(peak)}",
    $"silent_blocks={silent}",
    $"log_lines={lines.Count}",
]));
foreach (var line in lines)
{
    Console.WriteLine("log: " + line);
}

return 0;
