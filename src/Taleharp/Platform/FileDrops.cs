namespace Taleharp.Platform;

/// <summary>Files the user dropped on the window: the host delivers them, the scene's parts listen.</summary>
public sealed class FileDrops
{
    public event Action<IReadOnlyList<string>>? Dropped;

    /// <summary>Called by the host with the paths of one drop, in the order the window system gave them.</summary>
    public void Deliver(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count > 0)
        {
            Dropped?.Invoke(paths);
        }
    }
}
