using Taleharp.Audio;

namespace Taleharp.Testing;

/// <summary>A clip that holds one level on both sides: what the mix renders of it is the voice's gain, sample by sample.</summary>
public sealed class ConstantClip(string name, double seconds, float level = 0.5f)
    : MixerClip(name, (long)Math.Round(seconds * MixerAudioOutput.DefaultSampleRate), MixerAudioOutput.DefaultSampleRate)
{
    public float Level { get; } = level;

    public override int CopyFrames(long startFrame, Span<float> stereo)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(startFrame);
        var frames = (int)Math.Min(stereo.Length / 2, Math.Max(0, LengthFrames - startFrame));
        stereo[..(frames * 2)].Fill(Level);
        return frames;
    }
}
