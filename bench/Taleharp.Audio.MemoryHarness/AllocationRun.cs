/*
 * Measures what playback allocates in two phases, one left alone and one with a change every half
 * second. Run sets up the mixer, clips and two voices, starts an AudioThread that renders
 * throughout, then calls Measure once per phase. Measure runs on the caller's thread, makes the
 * changes there, and fills a Phase from counters read before and after. The audio thread shares
 * its running totals through Interlocked, so a phase is a difference between two readings. The
 * voices are set up before the thread starts, and the thread is joined before the mixer is
 * disposed.
 */
using System.Diagnostics;
using System.Globalization;

namespace Taleharp.Audio.MemoryHarness;

/// <summary>
/// What the engine allocates while it plays: two looping channels rendered in 10 ms blocks on an
/// audio thread of the harness's own, at real time, first untouched, then with a change every
/// half second (a channel's clip replaced or its position moved, as taps and hand-overs do).
/// The audio thread's own bytes come from <see cref="GC.GetAllocatedBytesForCurrentThread"/> around
/// each block; the whole process's (the stream and decoder threads too) from <see cref="GC.GetTotalAllocatedBytes"/>.
/// </summary>
internal static class AllocationRun
{
    /// <summary>
    /// 480 frames per 10 ms is 48,000 frames a second; this must agree with the 10.0 ms step in
    /// AudioThread.Run.
    /// </summary>
    private const int BlockFrames = 480;

    public static int Run(string[] args)
    {
        // Usage: --alloc SECONDS_STEADY SECONDS_CHANGING FILE FILE [FILE...]
        if (args.Length < 4 || !args[2..].All(File.Exists))
        {
            Console.Error.WriteLine("usage: Taleharp.Audio.MemoryHarness --alloc SECONDS_STEADY SECONDS_CHANGING FILE FILE [FILE...]");
            return 2;
        }

        using var ticks = Environment.GetEnvironmentVariable("TALEHARP_ALLOC_TICKS") == "1" ? new AllocationTicks() : null;
        var steadySeconds = double.Parse(args[0], CultureInfo.InvariantCulture);
        var changeSeconds = double.Parse(args[1], CultureInfo.InvariantCulture);
        var files = args[2..];
        // Incremented atomically, so log calls from several threads lose no count.
        var logLines = 0;
        using var mixer = new MixerAudioOutput { DecodeLog = _ => Interlocked.Increment(ref logLines) };
        // Opened once and held, as the app's clip loader keeps the clips played lately: a change
        // is a replay or a move, not a first open.
        var fresh = Environment.GetEnvironmentVariable("TALEHARP_ALLOC_FRESH") == "1";
        var clips = files.Select(f => mixer.OpenClip(f)).ToArray();
        var voices = new[] { mixer.CreateVoice(), mixer.CreateVoice() };
        // The first two files sound from the start, hence the minimum of two; further ones are
        // heard only when a change picks them.
        for (var i = 0; i < voices.Length; i++)
        {
            voices[i].Clip = clips[i];
            voices[i].Loop = true;
            voices[i].Play();
        }

        var audio = new AudioThread(mixer);
        audio.Start();

        // A second to open the streams and fill their rings, as after a start.
        Thread.Sleep(1000);
        // Drops the samples taken during setup, so the steady table starts empty.
        ticks?.ByType.Clear();
        var steady = Measure(audio, steadySeconds, null);
        PrintTicks(ticks, "steady");
        // The fixed seed repeats the same picks and positions for the same files, so runs can be
        // compared.
        var random = new Random(22);
        var changes = 0;
        var changing = Measure(audio, changeSeconds, () =>
        {
            // Voices alternate and each third change is a move: 0, 1, 3 and 4 set a clip, 2 moves
            // voice 0 and 5 moves voice 1. Six changes therefore give both voices both kinds.
            var voice = voices[changes % 2];
            if (changes % 3 == 2)
            {
                // The upper bound is exclusive, so the position stays below LengthFrames; a length
                // under 1 gives position 0.
                voice.PositionFrames = random.NextInt64(Math.Max(1, ((MixerClip)voice.Clip!).LengthFrames));
            }
            else
            {
                // TALEHARP_ALLOC_FRESH=1: every change opens its clip anew, as after the loader let it go.
                var pick = random.Next(clips.Length);
                voice.Clip = fresh ? mixer.OpenClip(files[pick]) : clips[pick];
                voice.Play();
            }

            changes++;
        });
        audio.Stop();

        Console.WriteLine(string.Join(' ', [
            "phase=steady", .. steady.Fields(),
        ]));
        Console.WriteLine(string.Join(' ', [
            "phase=changes", $"changes={changes}", .. changing.Fields(),
        ]));
        // Describes the latest collection, not the present moment.
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine($"log_lines={logLines} late_blocks={audio.LateBlocks} gc_committed_mb={gc.TotalCommittedBytes / 1048576.0:0.0} gc_heap_mb={gc.HeapSizeBytes / 1048576.0:0.0} rss_mb={Environment.WorkingSet / 1048576.0:0.0}");
        PrintTicks(ticks, "changes");

        return 0;
    }

    private static void PrintTicks(AllocationTicks? ticks, string phase)
    {
        // Largest first, at most 25 types; without a listener the loop has nothing to print.
        foreach (var (type, bytes) in ticks?.ByType.OrderByDescending(p => p.Value).Take(25) ?? [])
        {
            Console.WriteLine($"{phase}: sampled {bytes / 1024,8} kB  {type}");
        }

        ticks?.ByType.Clear();
    }

    /// <summary>
    /// Whatever the change callback allocates on this thread counts in ProcessBytes but not in
    /// AudioBytes.
    /// </summary>
    private static Phase Measure(AudioThread audio, double seconds, Action? change)
    {
        var phase = new Phase();
        var gcBefore = GC.CollectionCount(0);
        var pauseBefore = GC.GetTotalPauseDuration();
        var totalBefore = GC.GetTotalAllocatedBytes(precise: true);
        var (blocksBefore, bytesBefore, allocatingBefore) = audio.Counts;
        var clock = Stopwatch.StartNew();
        // The schedule steps by fixed half seconds, so one late change does not push back those
        // after it. Each pass makes at most one change, checked about every 20 ms.
        var nextChange = 0.5;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(20);
            if (change is not null && clock.Elapsed.TotalSeconds >= nextChange)
            {
                change();
                nextChange += 0.5;
            }
        }

        // The last sleep can overrun the requested time, so rates divide by the time actually
        // measured.
        var wall = clock.Elapsed.TotalSeconds;
        var (blocks, bytes, allocating) = audio.Counts;
        phase.Seconds = wall;
        phase.Blocks = blocks - blocksBefore;
        phase.AudioBytes = bytes - bytesBefore;
        phase.AllocatingBlocks = allocating - allocatingBefore;
        phase.ProcessBytes = GC.GetTotalAllocatedBytes(precise: true) - totalBefore;
        phase.Collections = GC.CollectionCount(0) - gcBefore;
        phase.PauseMs = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
        return phase;
    }

    private sealed class Phase
    {
        public double Seconds { get; set; }

        public long Blocks { get; set; }

        public long AudioBytes { get; set; }

        public long AllocatingBlocks { get; set; }

        public long ProcessBytes { get; set; }

        public int Collections { get; set; }

        public double PauseMs { get; set; }

        public IEnumerable<string> Fields()
        {
            var inv = CultureInfo.InvariantCulture;
            yield return $"seconds={Seconds.ToString("0.0", inv)}";
            yield return $"blocks={Blocks}";
            yield return $"audio_bytes={AudioBytes}";
            // A phase without blocks prints 0 instead of dividing by zero; 9,600 bytes over 100
            // blocks prints 96.0.
            yield return $"audio_bytes_per_block={(Blocks == 0 ? 0 : (double)AudioBytes / Blocks).ToString("0.0", inv)}";
            yield return $"allocating_blocks={AllocatingBlocks}";
            yield return $"process_bytes={ProcessBytes}";
            yield return $"process_bytes_per_block={(Blocks == 0 ? 0 : (double)ProcessBytes / Blocks).ToString("0.0", inv)}";
            yield return $"process_kb_per_s={(ProcessBytes / 1024.0 / Seconds).ToString("0.0", inv)}";
            yield return $"gen0_collections={Collections}";
            yield return $"gc_pause_ms={PauseMs.ToString("0.0", inv)}";
        }
    }

    /// <summary>Pulls 10 ms blocks at real time, as a device does, and counts what each allocates.</summary>
    private sealed class AudioThread
    {
        private readonly MixerAudioOutput _mixer;
        private readonly Thread _thread;
        /// <summary>
        /// Volatile, so the render loop sees the value Stop sets from another thread.
        /// </summary>
        private volatile bool _stop;
        private long _blocks;
        private long _bytes;
        private long _allocating;
        private long _late;

        public AudioThread(MixerAudioOutput mixer)
        {
            _mixer = mixer;
#pragma warning disable RS0030 // The harness's stand-in for the device thread; Stop joins it.
            _thread = new Thread(Run) { Name = "harness audio", Priority = ThreadPriority.AboveNormal };
#pragma warning restore RS0030
        }

        public (long Blocks, long Bytes, long Allocating) Counts =>
            (Interlocked.Read(ref _blocks), Interlocked.Read(ref _bytes), Interlocked.Read(ref _allocating));

        public long LateBlocks => Interlocked.Read(ref _late);

        public void Start() => _thread.Start();

        /// <summary>
        /// Returns once the current block and its wait are over; no Render call from this thread
        /// follows. Call it only after Start, since joining an unstarted thread throws.
        /// </summary>
        public void Stop()
        {
            _stop = true;
            _thread.Join();
        }

        private void Run()
        {
            // Two floats per frame, allocated once before the first reading, so the buffer itself
            // is never counted.
            var block = new float[BlockFrames * 2];
            var clock = Stopwatch.StartNew();
            var due = 0.0;
            while (!_stop)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                _mixer.Render(block);
                var took = GC.GetAllocatedBytesForCurrentThread() - before;
                Interlocked.Add(ref _bytes, took);
                if (took > 0)
                {
                    Interlocked.Increment(ref _allocating);
                }

                Interlocked.Increment(ref _blocks);
                // Due times are absolute, so an overlong sleep is made up by shorter waits. For
                // the third block, due at 30 ms, finishing at 24 sleeps 6, finishing at 35 goes
                // straight on, and finishing at 41 counts as late.
                due += 10.0;
                var wait = due - clock.Elapsed.TotalMilliseconds;
                if (wait < -10)
                {
                    Interlocked.Increment(ref _late);
                }
                else if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                }
            }
        }
    }
}
