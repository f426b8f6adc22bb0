namespace Taleharp.Platform;

/// <summary>A preference store that lives as long as the process; counts its commits for tests.</summary>
public sealed class MemoryPrefStore : PrefStore
{
    public int CommitCount { get; private set; }

    protected override void Persist(IReadOnlyDictionary<string, object> snapshot) => CommitCount++;
}
