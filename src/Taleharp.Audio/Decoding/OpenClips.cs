namespace Taleharp.Audio.Decoding;

/// <summary>
/// The clips an output has opened, by file region, held weakly: a clip is found again while
/// anything else holds it, and is collected as usual once nothing does.
/// </summary>
internal sealed class OpenClips
{
    // Dead entries are swept when the table reaches this size, and the mark then moves to twice
    // what is still alive, so sweeping stays rare however many clips are held.
    private const int FirstSweepAt = 64;

    private readonly Dictionary<ClipRegion, WeakReference<DecodedClip>> _clips = [];
    private readonly Lock _gate = new();
    private int _sweepAt = FirstSweepAt;

    /// <summary>The region a path and range name, or none when there is no such file (the opener then says what is wrong).</summary>
    public static ClipRegion? KeyOf(string path, long offset, long length)
    {
        FileInfo file;
        try
        {
            file = new FileInfo(path);
            if (!file.Exists)
            {
                return null;
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }

        return new ClipRegion(file.FullName, offset, length < 0 ? file.Length - offset : length, file.LastWriteTimeUtc);
    }

    public DecodedClip? Find(ClipRegion region)
    {
        lock (_gate)
        {
            return _clips.TryGetValue(region, out var weak) && weak.TryGetTarget(out var clip) ? clip : null;
        }
    }

    public void Add(ClipRegion region, DecodedClip clip)
    {
        lock (_gate)
        {
            if (_clips.Count >= _sweepAt)
            {
                foreach (var (key, weak) in _clips)
                {
                    if (!weak.TryGetTarget(out _))
                    {
                        _clips.Remove(key);
                    }
                }

                _sweepAt = Math.Max(FirstSweepAt, _clips.Count * 2);
            }

            _clips[region] = new WeakReference<DecodedClip>(clip);
        }
    }
}
