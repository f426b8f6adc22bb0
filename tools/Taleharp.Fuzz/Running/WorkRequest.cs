namespace Taleharp.Fuzz.Running;

/// <summary>One line to a worker: play the file at <see cref="Path"/>, streamed from it when <see cref="Stream"/>.</summary>
public sealed record WorkRequest(long Id, string Path, double? Seek, bool Loop, bool Stream = false);
