/*
 * Runs one request and sorts the result into an OutcomeKind. Run opens the clip in a fresh mixer,
 * Play renders it block by block, and ScanClip reads the decoded frames back; both feed a Scan
 * passed by ref, so what was measured before an exception still counts. Exceptions pick a first
 * kind, and an input that was played or refused is then judged again by its samples and
 * allocation. Runs must not overlap, because they share the block buffer and the allocation count
 * covers the whole process.
 */
using System.Diagnostics;
using Taleharp.Audio;

namespace Taleharp.Fuzz.Running;

/// <summary>
/// Opens a file the way the app does and plays it to the end through the real mixer, measuring
/// what it allocates and the largest sample decoded and mixed.
/// </summary>
internal sealed class Target(bool decodeInBackground)
{
    /// <summary>
    /// Both limits must be exceeded, not just reached: exactly 64 MB still passes.
    /// </summary>
    public const long Alloc64 = 64L << 20;
    public const long Alloc100 = 100L << 20;
    private const int BlockFrames = 1024;

    /// <summary>
    /// Holds two floats a frame. Play and ScanClip both fill it, one after the other.
    /// </summary>
    private readonly float[] _block = new float[BlockFrames * 2];

    public WorkResult Run(WorkRequest request)
    {
        var started = Stopwatch.GetTimestamp();
        // Counts bytes allocated so far on all threads, collected since or not, so the difference
        // below includes what decoding on another thread allocates.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var name = Path.GetFileName(request.Path);
        var kind = OutcomeKind.Ok;
        var detail = "";
        var scan = new Scan();
        long frames = 0;
        try
        {
            // Streamed, every clip is read from its file as it plays, as a clip over ten seconds is in the app.
            using var mixer = new MixerAudioOutput(decodeInBackground: decodeInBackground) { StreamAboveFrames = request.Stream ? 0 : MixerAudioOutput.DefaultStreamAboveFrames };
            var clip = (MixerClip)mixer.OpenClip(request.Path);
            frames = clip.LengthFrames;
            Play(mixer, clip, request, ref scan);
            ScanClip(clip, ref scan);
        }
        catch (OutOfMemoryException e)
        {
            kind = OutcomeKind.Alloc100;
            detail = $"OutOfMemoryException: {e.Message}";
        }
        catch (InvalidDataException e) when (Inner<OutOfMemoryException>(e))
        {
            // This catch must stand before the next one: a message that wraps an
            // OutOfMemoryException may also name the file, and would then pass as a plain refusal.
            kind = OutcomeKind.Alloc100;
            detail = "out of memory reported as a damaged file";
        }
        catch (InvalidDataException e) when (e.Message.Contains(name, StringComparison.Ordinal))
        {
            kind = OutcomeKind.Refused;
            // Masking the name lets the same refusal of different files give the same detail.
            detail = e.Message.Replace(name, "<file>", StringComparison.Ordinal);
        }
        catch (Exception e)
        {
            kind = OutcomeKind.Escaped;
            detail = e is InvalidDataException ? "InvalidDataException without the file's name" : e.GetType().FullName ?? e.GetType().Name;
            detail += $": {First(e.Message)} at {Where(e)}";
        }

        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // Other kinds keep their first verdict. The sample checks come before allocation, so an
        // input that is both too loud and too big is a Peak. The right side is worked out before
        // kind is assigned, so Describe sees the old one: 70 MB used by a refused file gives
        // Alloc64 with "70 MB allocated, then refused".
        if (kind is OutcomeKind.Ok or OutcomeKind.Refused)
        {
            (kind, detail) = scan switch
            {
                { Finite: false } => (OutcomeKind.NonFinite, scan.NonFiniteWhere),
                { DecodedPeak: > 2f } => (OutcomeKind.Peak, $"decoded sample {scan.DecodedPeak:0.###}"),
                { MixedPeak: > 1f } => (OutcomeKind.Peak, $"mixed sample {scan.MixedPeak:0.###} after the limiter"),
                _ when allocated > Alloc100 => (OutcomeKind.Alloc100, $"{allocated >> 20} MB allocated, then {Describe(kind)}"),
                _ when allocated > Alloc64 => (OutcomeKind.Alloc64, $"{allocated >> 20} MB allocated, then {Describe(kind)}"),
                _ => (kind, detail),
            };
        }

        // A big input's garbage is collected now, so it does not count against the next one's heap.
        if (allocated > 16L << 20)
        {
            GC.Collect();
        }

        return new WorkResult(request.Id, kind, detail, allocated, Math.Max(scan.DecodedPeak, scan.MixedPeak), scan.Finite, frames,
            Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    private void Play(MixerAudioOutput mixer, MixerClip clip, WorkRequest request, ref Scan scan)
    {
        using var voice = mixer.CreateVoice();
        voice.Clip = clip;
        voice.Loop = request.Loop;
        voice.Play();
        var seekDone = request.Seek is null;
        var last = voice.PositionFrames;

        // Frames played while the whole clip was there: a clip shorter than a block wraps inside
        // one, so its position alone need not show the wrap.
        long playedReady = 0;
        // Without Loop this runs until the voice stops. With Loop, a drop in position shows the
        // wrap, or else the count does: for a clip of 300 frames the limit is 1624, so the second
        // block, at 2048, ends the play.
        while (voice.IsPlaying)
        {
            mixer.Render(_block);
            scan.Mixed(_block);
            if (clip.ReadyFrames >= clip.LengthFrames)
            {
                playedReady += BlockFrames;
            }

            var position = voice.PositionFrames;
            // The seek happens once, at or after the middle: with 40000 frames and Seek 0.25,
            // playback goes back to 10000. Position is then read again, so that last holds the new
            // place and the jump back is not taken for a wrap.
            if (!seekDone && position >= clip.LengthFrames / 2)
            {
                voice.PositionFrames = (long)(request.Seek!.Value * clip.LengthFrames);
                seekDone = true;
                position = voice.PositionFrames;
                playedReady = 0;
            }
            else if (request.Loop && (position < last || playedReady > (2 * clip.LengthFrames) + BlockFrames))
            {
                // Wrapped round once: the loop seam has been played.
                break;
            }

            last = position;
        }
    }

    /// <summary>Every decoded frame of the clip, as the mixer reads them.</summary>
    private void ScanClip(MixerClip clip, ref Scan scan)
    {
        var ready = clip.ReadyFrames;
        for (long frame = 0; frame < ready; frame += BlockFrames)
        {
            var n = clip.CopyFrames(frame, _block);
            if (n <= 0)
            {
                break;
            }

            scan.Decoded(_block.AsSpan(0, n * 2), frame);
        }
    }

    private static string Describe(OutcomeKind kind) => kind == OutcomeKind.Refused ? "refused" : "played";

    private static bool Inner<T>(Exception e)
        where T : Exception
    {
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (inner is T)
            {
                return true;
            }
        }

        return false;
    }

    private static string First(string message)
    {
        var line = message.Split('\n')[0];
        return line.Length > 120 ? line[..120] : line;
    }

    /// <summary>The innermost frame of the stack that is not in the runtime, so escapes group by place.</summary>
    private static string Where(Exception e)
    {
        var frames = new StackTrace(e, fNeedFileInfo: false).GetFrames();
        foreach (var frame in frames)
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType?.FullName;
            if (type is not null && !type.StartsWith("System.", StringComparison.Ordinal))
            {
                return $"{type}.{method!.Name}";
            }
        }

        // When no frame lies outside System, the innermost one is named; an exception without
        // frames gives "?".
        return frames.Length > 0 && frames[0].GetMethod() is { } m ? $"{m.DeclaringType?.FullName}.{m.Name}" : "?";
    }

    /// <summary>Largest magnitudes and the first non-finite sample seen.</summary>
    private struct Scan
    {
        public float DecodedPeak;
        public float MixedPeak;
        public bool Finite = true;
        public string NonFiniteWhere = "";

        /// <summary>
        /// The field initialisers run only through this constructor: a default Scan would have
        /// Finite false and read as a non-finite result.
        /// </summary>
        public Scan()
        {
        }

        public void Decoded(ReadOnlySpan<float> samples, long frame)
        {
            foreach (var s in samples)
            {
                // Non-finite values stay out of the peak, since Math.Max would carry a NaN on and
                // the later comparison with the limit would be false.
                if (!float.IsFinite(s))
                {
                    NoteNonFinite($"decoded sample {s} near frame {frame}");
                }
                else
                {
                    DecodedPeak = Math.Max(DecodedPeak, Math.Abs(s));
                }
            }
        }

        public void Mixed(ReadOnlySpan<float> samples)
        {
            foreach (var s in samples)
            {
                if (!float.IsFinite(s))
                {
                    NoteNonFinite($"mixed sample {s}");
                }
                else
                {
                    MixedPeak = Math.Max(MixedPeak, Math.Abs(s));
                }
            }
        }

        private void NoteNonFinite(string where)
        {
            // Only the first place is kept. Play comes before ScanClip, so a bad mixed sample is
            // named ahead of a decoded one.
            if (Finite)
            {
                Finite = false;
                NonFiniteWhere = where;
            }
        }
    }
}
