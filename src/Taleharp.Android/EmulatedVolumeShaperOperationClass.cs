namespace Taleharp.Android;

/// <summary>The static side of "android.media.VolumeShaper$Operation": PLAY, from the curve's start.</summary>
internal sealed class EmulatedVolumeShaperOperationClass() : JavaObject("android.media.VolumeShaper$Operation")
{
    [JavaField]
    public EmulatedVolumeShaperOperation PLAY { get; } = new(0f);
}
