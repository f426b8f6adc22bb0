/*
 * Holds decoded audio as left/right pairs in one array, where frame f sits at indexes 2f and 2f +
 * 1.
 */
namespace Taleharp.SoundBuilder.Audio;

/// <summary>Interleaved stereo float samples at the library's one sample rate.</summary>
public sealed class AudioClip
{
    public const int Rate = 44100;
    public const int Channels = 2;

    public AudioClip(float[] samples)
    {
        if (samples.Length % Channels != 0)
            throw new ArgumentException("sample count must be a whole number of stereo frames", nameof(samples));
        // Keeps the caller's array without copying, so edits through Samples change the clip in
        // place.
        Samples = samples;
    }

    public float[] Samples { get; }

    public int Frames => Samples.Length / Channels;

    public double Seconds => (double)Frames / Rate;

    public static AudioClip Silence(int frames) => new(new float[frames * Channels]);

    /// <summary>
    /// Rounds to the nearest frame: 0.002 s is 88.2, giving 88.
    /// </summary>
    public static int FramesOf(double seconds) => (int)Math.Round(seconds * Rate);

    public AudioClip Slice(int startFrame, int frames)
    {
        // Out-of-range requests shrink instead of throwing: Slice(90, 20) on 100 frames returns
        // 10. The result is a copy, so fading it leaves this clip alone.
        startFrame = Math.Clamp(startFrame, 0, Frames);
        frames = Math.Clamp(frames, 0, Frames - startFrame);
        var s = new float[frames * Channels];
        Array.Copy(Samples, startFrame * Channels, s, 0, s.Length);
        return new AudioClip(s);
    }

    public float Peak()
    {
        var p = 0f;
        foreach (var v in Samples)
            p = Math.Max(p, Math.Abs(v));
        return p;
    }
}
