namespace Taleharp.Platform;

/// <summary>A preference store that lives as long as the process and writes nothing anywhere.</summary>
public sealed class MemoryPrefStore : PrefStore
{
    protected override bool Persist(IReadOnlyDictionary<string, object> snapshot) => true;
}
