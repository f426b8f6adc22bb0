namespace Taleharp.Android;

/// <summary>"android.media.VolumeShaper$Operation": play the curve, from a point along it (0 its start, 1 its end).</summary>
internal sealed class EmulatedVolumeShaperOperation(float xOffset) : JavaObject("android.media.VolumeShaper$Operation")
{
    public float XOffset { get; } = xOffset;
}
