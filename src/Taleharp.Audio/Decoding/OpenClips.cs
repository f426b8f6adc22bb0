namespace Taleharp.Audio.Decoding;

/// <summary>
/// The clips an output has opened, by file region, held weakly: a clip is found again while
/// anything else holds it, and is collected as usual once nothing does. The streaming clips opened
/// last are also held here, a few of them: such a clip costs only its first block, and keeping it
/// lets the next play of a long sound start at once, from memory, without reading its file.
/// </summary>
internal sealed class OpenClips
{
    // Dead entries are swept when the table reaches this size, and the mark then moves to twice
    // what is still alive, so sweeping stays rare however many clips are held.
    private const int FirstSweepAt = 64;

    /// <summary>Streaming clips kept after their last use: some 128 kB each.</summary>
    internal const int RecentStreams = 16;

    private readonly Dictionary<ClipRegion, WeakReference<MixerClip>> _clips = [];
    private readonly Lock _gate = new();
    private readonly LinkedList<StreamingClip> _recentStreams = new();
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

    public MixerClip? Find(ClipRegion region)
    {
        lock (_gate)
        {
            if (!_clips.TryGetValue(region, out var weak) || !weak.TryGetTarget(out var clip))
            {
                return null;
            }

            Touch(clip);
            return clip;
        }
    }

    public void Add(ClipRegion region, MixerClip clip)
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

            _clips[region] = new WeakReference<MixerClip>(clip);
            Touch(clip);
        }
    }

    /// <summary>How many streaming clips are held for a quick replay.</summary>
    public int HeldStreams
    {
        get
        {
            lock (_gate)
            {
                return _recentStreams.Count;
            }
        }
    }

    private void Touch(MixerClip clip)
    {
        if (clip is not StreamingClip streaming)
        {
            return;
        }

        // A short list: a linear search is cheaper than keeping a second index.
        _recentStreams.Remove(streaming);
        _recentStreams.AddFirst(streaming);
        while (_recentStreams.Count > RecentStreams)
        {
            _recentStreams.RemoveLast();
        }
    }
}
