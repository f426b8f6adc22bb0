namespace Taleharp.Audio.Decoding;

/// <summary>
/// A page at <paramref name="Offset"/> with sequence number <paramref name="Sequence"/> where a
/// decode can start: its output then begins at <paramref name="Frame"/>, as a decode from the start gives it there.
/// </summary>
internal readonly record struct OggSeekPoint(long Offset, uint Sequence, long Frame);
