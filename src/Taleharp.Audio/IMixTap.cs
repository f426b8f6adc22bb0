namespace Taleharp.Audio;

/// <summary>
/// Receives the players' mix (every bus but the cue, after the master volume) as the device pulls
/// it. Called on the device's thread with the block just rendered: it copies what it needs and
/// returns at once, never waiting on anything.
/// </summary>
public interface IMixTap
{
    void Mixed(ReadOnlySpan<float> interleavedStereo, int sampleRate);
}
