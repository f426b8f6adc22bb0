namespace Taleharp.Fuzz.Mutation;

/// <summary>
/// One input: the file, what was done to it, and how it is played: <see cref="Seek"/> moves the
/// voice to that fraction of the clip half way through, and <see cref="Loop"/> plays it until it
/// wraps once; <see cref="Stream"/> plays it the way a long file plays, read from the file as the
/// voice goes, instead of decoded whole.
/// </summary>
internal sealed record FuzzInput(string Format, byte[] Data, string Description, double? Seek, bool Loop, bool Stream);
