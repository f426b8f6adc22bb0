namespace Taleharp.Fuzz.Running;

/// <summary>One line to a worker: play the file at <see cref="Path"/>.</summary>
public sealed record WorkRequest(long Id, string Path, double? Seek, bool Loop);
