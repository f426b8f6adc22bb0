namespace Taleharp.SoundBuilder.Audio;

/// <summary>The sample-level steps of shaping a sound: mixing, fades, trimming and closing loops.</summary>
public static class Dsp
{
    public static float DbToGain(double db) => (float)Math.Pow(10, db / 20);

    /// <summary>Adds <paramref name="source"/> into <paramref name="mix"/> at a frame offset, cutting what overhangs.</summary>
    public static void MixInto(AudioClip mix, AudioClip source, int atFrame, float gain, double pan = 0)
    {
        // Constant-power pan keeps a panned copy as loud as a centred one.
        var angle = (pan + 1) * Math.PI / 4;
        var gl = gain * (float)(Math.Cos(angle) * Math.Sqrt(2));
        var gr = gain * (float)(Math.Sin(angle) * Math.Sqrt(2));
        var m = mix.Samples;
        var s = source.Samples;
        for (var f = 0; f < source.Frames; f++)
        {
            var target = atFrame + f;
            if (target < 0)
                continue;
            if (target >= mix.Frames)
                break;
            m[target * 2] += s[f * 2] * gl;
            m[(target * 2) + 1] += s[(f * 2) + 1] * gr;
        }
    }

    /// <summary>Repeats a source end to end from <paramref name="atFrame"/> to the end of the mix,
    /// blending each repeat into the previous one so the joins do not click.</summary>
    public static void TileInto(AudioClip mix, AudioClip source, int atFrame, float gain, double pan = 0)
    {
        if (source.Frames == 0)
            return;
        var overlap = Math.Min(AudioClip.FramesOf(0.5), source.Frames / 4);
        var tile = source.Frames - overlap;
        var faded = source.Slice(0, source.Frames);
        if (overlap > 0)
        {
            FadeIn(faded, overlap, equalPower: true);
            FadeOut(faded, overlap, equalPower: true);
        }

        // The first copy keeps its own start; later ones enter through their fade-in.
        var first = source.Slice(0, source.Frames);
        if (overlap > 0)
            FadeOut(first, overlap, equalPower: true);
        MixInto(mix, first, atFrame, gain, pan);
        for (var at = atFrame + tile; at < mix.Frames; at += tile)
            MixInto(mix, faded, at, gain, pan);
    }

    public static void ApplyGain(AudioClip clip, float gain)
    {
        var s = clip.Samples;
        for (var i = 0; i < s.Length; i++)
            s[i] *= gain;
    }

    /// <summary>
    /// Second-order Butterworth high-pass, per channel. Some game sources carry a large DC offset or
    /// sub-sonic drift: it eats the limiter's headroom (the file stays quiet however much gain it gets)
    /// and thumps when playback starts or stops.
    /// </summary>
    public static void HighPass(AudioClip clip, double cornerHz)
    {
        var w = 2 * Math.PI * cornerHz / AudioClip.Rate;
        var alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5));
        var cos = Math.Cos(w);
        var a0 = 1 + alpha;
        var b0 = (1 + cos) / 2 / a0;
        var b1 = -(1 + cos) / a0;
        var b2 = b0;
        var a1 = -2 * cos / a0;
        var a2 = (1 - alpha) / a0;
        var s = clip.Samples;
        for (var c = 0; c < AudioClip.Channels; c++)
        {
            // Starting from the first sample's value, not from zero, keeps an offset present from
            // the start from turning into a step.
            double x1 = s[c], x2 = s[c], y1 = 0, y2 = 0;
            for (var f = 0; f < clip.Frames; f++)
            {
                var i = (f * 2) + c;
                double x = s[i];
                var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
                x2 = x1;
                x1 = x;
                y2 = y1;
                y1 = y;
                s[i] = (float)y;
            }
        }
    }

    public static void FadeIn(AudioClip clip, int frames, bool equalPower = false)
    {
        frames = Math.Min(frames, clip.Frames);
        for (var f = 0; f < frames; f++)
        {
            var g = Curve((f + 0.5) / frames, equalPower);
            clip.Samples[f * 2] *= g;
            clip.Samples[(f * 2) + 1] *= g;
        }
    }

    public static void FadeOut(AudioClip clip, int frames, bool equalPower = false)
    {
        frames = Math.Min(frames, clip.Frames);
        var start = clip.Frames - frames;
        for (var f = 0; f < frames; f++)
        {
            // Reaches exactly zero on the last frame so the sound ends in silence, not a cut.
            var g = Curve(1 - ((f + 1.0) / frames), equalPower);
            clip.Samples[(start + f) * 2] *= g;
            clip.Samples[((start + f) * 2) + 1] *= g;
        }
    }

    private static float Curve(double x, bool equalPower) =>
        (float)(equalPower ? Math.Sin(x * Math.PI / 2) : x * x * (3 - (2 * x)));

    /// <summary>
    /// Turns a clip of loop length plus <paramref name="crossfadeFrames"/> into a seamless loop of loop length:
    /// the tail past the loop point is blended into the head, so the last frame runs on into the first.
    /// </summary>
    public static AudioClip CloseLoop(AudioClip clip, int crossfadeFrames)
    {
        var length = clip.Frames - crossfadeFrames;
        if (length <= crossfadeFrames || crossfadeFrames <= 0)
            throw new ArgumentException("clip too short to close with that crossfade", nameof(crossfadeFrames));
        var result = clip.Slice(0, length);
        var r = result.Samples;
        var s = clip.Samples;
        for (var f = 0; f < crossfadeFrames; f++)
        {
            var x = (f + 0.5) / crossfadeFrames;
            var gIn = (float)Math.Sin(x * Math.PI / 2);
            var gOut = (float)Math.Cos(x * Math.PI / 2);
            for (var c = 0; c < 2; c++)
                r[(f * 2) + c] = (s[(f * 2) + c] * gIn) + (s[((length + f) * 2) + c] * gOut);
        }

        return result;
    }

    /// <summary>First frame at which either channel reaches <paramref name="thresholdDb"/> dBFS, or -1 if none does.</summary>
    public static int FirstAudibleFrame(AudioClip clip, double thresholdDb)
    {
        var t = DbToGain(thresholdDb);
        for (var f = 0; f < clip.Frames; f++)
        {
            if (Math.Abs(clip.Samples[f * 2]) >= t || Math.Abs(clip.Samples[(f * 2) + 1]) >= t)
                return f;
        }

        return -1;
    }

    /// <summary>Last frame at which either channel reaches the threshold, or -1.</summary>
    public static int LastAudibleFrame(AudioClip clip, double thresholdDb)
    {
        var t = DbToGain(thresholdDb);
        for (var f = clip.Frames - 1; f >= 0; f--)
        {
            if (Math.Abs(clip.Samples[f * 2]) >= t || Math.Abs(clip.Samples[(f * 2) + 1]) >= t)
                return f;
        }

        return -1;
    }

    /// <summary>Cuts what comes before the first frame at <paramref name="thresholdDb"/>, keeping a short lead-in that fades up.</summary>
    public static AudioClip TrimHead(AudioClip clip, double thresholdDb, double keepSeconds = 0.002)
    {
        var first = FirstAudibleFrame(clip, thresholdDb);
        if (first < 0)
            return clip;
        var keep = AudioClip.FramesOf(keepSeconds);
        var start = Math.Max(0, first - keep);
        var trimmed = clip.Slice(start, clip.Frames - start);
        FadeIn(trimmed, Math.Min(keep, first - start));
        return trimmed;
    }

    /// <summary>
    /// Starts a seamless loop at its quietest moment. The loop is the same sound from any point, but a
    /// lossy encoder rebuilds the first and last frames less exactly, and near silence that error stays
    /// inaudible and the seam clean.
    /// </summary>
    public static AudioClip RotateToQuietest(AudioClip loop, double searchSeconds, double searchFrom = 0)
    {
        var window = AudioClip.FramesOf(0.01);
        var from = Math.Clamp(AudioClip.FramesOf(searchFrom), 0, Math.Max(0, loop.Frames - window));
        var limit = Math.Min(loop.Frames, from + AudioClip.FramesOf(searchSeconds));
        var s = loop.Samples;
        var best = from;
        var bestPeak = float.MaxValue;
        for (var w = from; w + window <= limit; w += window)
        {
            var peak = 0f;
            for (var f = w; f < w + window; f++)
                peak = Math.Max(peak, Math.Max(Math.Abs(s[f * 2]), Math.Abs(s[(f * 2) + 1])));
            if (peak < bestPeak)
            {
                bestPeak = peak;
                best = w;
            }
        }

        var at = best;
        var least = float.MaxValue;
        for (var f = best; f < Math.Min(best + window, loop.Frames); f++)
        {
            var v = Math.Abs(s[f * 2]) + Math.Abs(s[(f * 2) + 1]);
            if (v < least)
            {
                least = v;
                at = f;
            }
        }

        var rotated = new float[s.Length];
        Array.Copy(s, at * 2, rotated, 0, s.Length - (at * 2));
        Array.Copy(s, 0, rotated, s.Length - (at * 2), at * 2);
        return new AudioClip(rotated);
    }
}
