/*
 * Checks and keeps the point along a curve where play begins, then builds the operation carrying
 * it; unset, it is 0.
 */
using Taleharp.Platform;

namespace Taleharp.Android;

/// <summary>"android.media.VolumeShaper$Operation$Builder": an operation that plays, from where along the curve the offset says.</summary>
internal sealed class EmulatedVolumeShaperOperationBuilder() : JavaObject("android.media.VolumeShaper$Operation$Builder")
{
    private float _xOffset;

    [JavaMethod]
    public EmulatedVolumeShaperOperationBuilder setXOffset(float xOffset)
    {
        // With 0.25 on a 48000-frame curve, apply counts 12000 frames as done.
        if (!float.IsFinite(xOffset) || xOffset < 0f || xOffset > 1f)
        {
            throw new AndroidException("java.lang.IllegalArgumentException", $"setXOffset: {xOffset} is not between 0 and 1");
        }

        _xOffset = xOffset;
        return this;
    }

    [JavaMethod]
    public EmulatedVolumeShaperOperation build() => new(_xOffset);
}
