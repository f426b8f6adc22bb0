namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// The end-to-end tests share one virtual screen and one sound server's monitor, so they run
/// one at a time, beside the other tests of the assembly.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VirtualDesktopCollection
{
    public const string Name = "Virtual desktop";
}
