namespace Taleharp.Desktop.Tests.Listen;

/// <summary>
/// The tests that run ffmpeg as this process's child, alone: the own sounds' tests check that none
/// of their ffmpeg children is left, and would count these.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FfmpegChildrenCollection
{
    public const string Name = "ffmpeg children";
}
