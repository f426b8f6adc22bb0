using Taleharp.Platform;

namespace Taleharp.Testing;

/// <summary>A clip with a length and no samples, for voices driven by a manual clock.</summary>
public sealed class ManualClip(string name, long lengthFrames, int sampleRate = ManualClip.DefaultRate)
    : AudioClip(name, lengthFrames, sampleRate)
{
    public const int DefaultRate = 48000;

    public static ManualClip OfSeconds(string name, double seconds, int sampleRate = DefaultRate) =>
        new(name, (long)Math.Round(seconds * sampleRate), sampleRate);
}
