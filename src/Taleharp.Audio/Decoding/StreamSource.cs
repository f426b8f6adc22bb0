namespace Taleharp.Audio.Decoding;

/// <summary>
/// What a stream needs to know about its file beyond the decoder: the source rate and length,
/// the rate conversion, and (when converting) the first and last source frames, which the
/// conversion reads across the loop seam.
/// </summary>
/// <param name="Kernel">Null when the file is at the mixer's rate.</param>
/// <param name="HeadSource">The first <see cref="ResampleKernel.Taps"/> source frames (stereo), or empty.</param>
internal sealed record StreamSource(long SourceFrames, long OutputFrames, ResampleKernel? Kernel, float[] HeadSource);
