namespace Taleharp.Audio.Decoding;

/// <summary>New bytes for the fixed 27-byte header of the page at <paramref name="Offset"/>.</summary>
internal sealed record OggPagePatch(long Offset, byte[] Header);
