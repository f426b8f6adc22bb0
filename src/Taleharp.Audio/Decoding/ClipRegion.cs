namespace Taleharp.Audio.Decoding;

/// <summary>One region of one version of a file: what makes two opens the same decode.</summary>
internal readonly record struct ClipRegion(string FullPath, long Offset, long Length, DateTime WrittenUtc);
