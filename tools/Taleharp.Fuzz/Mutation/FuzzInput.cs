namespace Taleharp.Fuzz.Mutation;

/// <summary>
/// One input: the file, what was done to it, and how it is played: <see cref="Seek"/> moves the
/// voice to that fraction of the clip half way through, and <see cref="Loop"/> plays it until it
/// wraps once.
/// </summary>
internal sealed record FuzzInput(string Format, byte[] Data, string Description, double? Seek, bool Loop);
