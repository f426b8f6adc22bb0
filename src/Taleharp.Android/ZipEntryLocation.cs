namespace Taleharp.Android;

/// <summary>Where an entry's bytes lie in its zip file, and whether they are stored as they are.</summary>
internal readonly record struct ZipEntryLocation(string Name, bool IsStored, long DataOffset, long Length);
