#:project ../../src/Taleharp.Audio/Taleharp.Audio.csproj
#:property OutputType=Exe
using System.Diagnostics;
using System.Globalization;
using Taleharp.Audio;

// Opens each long hostile file as the app does (a long clip streams from its file) and says what
// it costs: time, bytes allocated and resident memory for the open, the clip's length and kind,
// where it says it is damaged, and for each seek the time until the first sound there (after a
// first seek that warms the code up). Exits 1 when a file of fuzz/long/make.sh is not taken as it
// should be (by its name): the long Ogg files stream whole, the damaged one says 1:00:00, the
// tagged MP3 files open in a few MB and keep their 20 s, the chained Ogg is refused saying why.
// Times are printed, not judged: they depend on the machine.
// Usage: dotnet run fuzz/long/check.cs -- FILE...
var culture = CultureInfo.InvariantCulture;
var failed = 0;
void Expect(bool holds, string what)
{
    if (!holds)
    {
        Console.WriteLine("  FAILED: " + what);
        failed++;
    }
}

foreach (var path in args)
{
    var name = Path.GetFileName(path);
    using var mixer = new MixerAudioOutput(decodeInBackground: false);
    var log = new List<string>();
    mixer.DecodeLog = log.Add;
    var allocated = GC.GetTotalAllocatedBytes(precise: true);
    var timer = Stopwatch.StartNew();
    AudioClip clip;
    try
    {
        clip = mixer.OpenClip(path);
    }
    catch (InvalidDataException e)
    {
        Console.WriteLine($"{name}: refused in {timer.ElapsedMilliseconds} ms: {e.Message} | screen: {SoundRefusal.AdviceOf(e) ?? "(damaged)"}");
        Expect(name.StartsWith("chained", StringComparison.Ordinal) && SoundRefusal.AdviceOf(e) is not null, "refused without a reason for the screen");
        continue;
    }

    var openMs = timer.Elapsed.TotalMilliseconds;
    var openMb = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / 1048576.0;
    Console.WriteLine(string.Create(culture, $"{name}: {clip.GetType().Name}, {clip.LengthSeconds:0.000} s, damaged at {clip.DamagedAt?.ToString() ?? "-"}; open {openMs:0} ms, {openMb:0.0} MB allocated, {Environment.WorkingSet / 1048576.0:0} MB resident"));
    foreach (var line in log)
    {
        Console.WriteLine("  log: " + line);
    }

    Expect(!name.StartsWith("chained", StringComparison.Ordinal), "a chained Ogg is not refused");
    if (name.StartsWith("long-", StringComparison.Ordinal))
    {
        Expect(clip is StreamingClip && clip.LengthSeconds > 7190, "the 2-hour file is not streamed whole");
        Expect(name.Contains("damaged", StringComparison.Ordinal) == clip.DamagedAt is { TotalSeconds: > 3590 and < 3610 }, "the damage is not said at 1:00:00");
        Expect(!name.Contains("packet", StringComparison.Ordinal) || clip.LengthSeconds > 7199, "a damaged packet loses more than a moment");
    }
    else if (name.StartsWith("tag-", StringComparison.Ordinal))
    {
        Expect(openMb < 16 && Math.Abs(clip.LengthSeconds - 20) < 0.001, "the tag was read, or the gapless length lost");
    }

    var voice = mixer.CreateVoice();
    voice.Clip = clip;
    voice.Play();
    var block = new float[480 * 2];
    foreach (var fraction in new[] { 0.1, 0.25, 0.75, 0.5001, 0.9 })
    {
        var target = (long)(clip.LengthFrames * fraction);
        timer.Restart();
        voice.PositionFrames = target;
        var blocks = 0;
        do
        {
            mixer.Render(block);
            blocks++;
        }
        while (!block.AsSpan().ContainsAnyExcept(0f) && blocks < 100_000);

        Console.WriteLine(string.Create(culture, $"  seek to {target / (double)mixer.SampleRate:0} s: first sound after {timer.Elapsed.TotalMilliseconds:0.0} ms ({blocks} blocks){(fraction == 0.1 ? ", warming up" : "")}"));
        Expect(blocks == 1, "a seek is followed by silence");
    }
}

return failed == 0 ? 0 : 1;
