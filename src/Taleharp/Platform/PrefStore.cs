namespace Taleharp.Platform;

/// <summary>
/// The persistent preference store: integers and texts under keys. An absent key reads as 0 or
/// as the empty text. When writes reach lasting storage is the store's own policy; the frame
/// driver calls <see cref="Commit(double)"/> once at the end of every frame.
/// </summary>
public abstract class PrefStore
{
    // After a failed write the store waits, on the frame's clock, before it tries again: a second,
    // then twice as long each time up to half a minute, so a full disk costs an attempt now and
    // then, not one a frame, and a change is written soon after space comes back.
    private const double FirstRetrySeconds = 1.0;
    private const double LongestRetrySeconds = 30.0;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private double _backOff;
    private double _nextTry = double.NegativeInfinity;

    /// <summary>Something changed since the last commit.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>
    /// When, on the clock given to <see cref="Commit(double)"/>, a failed write is tried again;
    /// infinite while nothing waits. The frame driver asks for a frame then, even with nothing else to do.
    /// </summary>
    public double RetryAt => _backOff > 0 ? _nextTry : double.PositiveInfinity;

    /// <summary>The keys changed since the last write that succeeded: what a failing save has not saved.</summary>
    public IReadOnlyCollection<string> UnsavedKeys => _unsaved;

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
            _unsaved.Add(key);
        }
    }

    /// <summary>Makes what changed lasting, if anything did, now (at close, say), whatever a failed write waits for.</summary>
    public void Commit()
    {
        if (IsDirty)
        {
            Write(double.NegativeInfinity);
        }
    }

    /// <summary>
    /// Makes what changed lasting, if anything did; <paramref name="now"/> is the frame's clock in
    /// seconds. A write that fails keeps the change, and is tried again at <see cref="RetryAt"/>.
    /// </summary>
    public void Commit(double now)
    {
        if (IsDirty && !(now < _nextTry))
        {
            Write(now);
        }
    }

    /// <summary>Writes a snapshot of every value; called only when something changed. False when it could not be written.</summary>
    protected abstract bool Persist(IReadOnlyDictionary<string, object> snapshot);

    private void Write(double now)
    {
        if (Persist(new Dictionary<string, object>(_values, StringComparer.Ordinal)))
        {
            IsDirty = false;
            _unsaved.Clear();
            _backOff = 0;
            _nextTry = double.NegativeInfinity;
        }
        else
        {
            _backOff = _backOff == 0 ? FirstRetrySeconds : Math.Min(_backOff * 2, LongestRetrySeconds);
            _nextTry = double.IsFinite(now) ? now + _backOff : double.NegativeInfinity;
        }
    }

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
        _unsaved.Add(key);
    }
}
