namespace Taleharp.Platform;

/// <summary>
/// The persistent preference store: integers and texts under keys. An absent key reads as 0 or
/// as the empty text. When writes reach lasting storage is the store's own policy; the frame
/// driver calls <see cref="Commit"/> once at the end of every frame.
/// </summary>
public abstract class PrefStore
{
    // After a failed write the store waits this many commits before it tries again, so a
    // folder that cannot be written costs one attempt every few seconds, not one a frame.
    private const int CommitsBetweenRetries = 120;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private int _commitsUntilRetry;

    /// <summary>Something changed since the last commit.</summary>
    public bool IsDirty { get; private set; }

    public IReadOnlyDictionary<string, object> Values => _values;

    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;

    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            IsDirty = true;
        }
    }

    /// <summary>
    /// Makes what changed lasting, if anything did. A write that fails keeps the change, and a
    /// later commit tries again.
    /// </summary>
    public void Commit()
    {
        if (!IsDirty)
        {
            return;
        }

        if (_commitsUntilRetry > 0)
        {
            _commitsUntilRetry--;
            return;
        }

        if (Persist(new Dictionary<string, object>(_values, StringComparer.Ordinal)))
        {
            IsDirty = false;
        }
        else
        {
            _commitsUntilRetry = CommitsBetweenRetries;
        }
    }

    /// <summary>Writes a snapshot of every value; called only when something changed. False when it could not be written.</summary>
    protected abstract bool Persist(IReadOnlyDictionary<string, object> snapshot);

    /// <summary>Fills the store from lasting storage without marking it changed.</summary>
    protected void Load(IEnumerable<KeyValuePair<string, object>> values)
    {
        _values.Clear();
        foreach (var (k, v) in values)
        {
            if (v is int or string)
            {
                _values[k] = v;
            }
        }

        IsDirty = false;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        _values[key] = value;
        IsDirty = true;
    }
}
