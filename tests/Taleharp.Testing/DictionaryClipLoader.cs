using Taleharp.Audio;
using Taleharp.Platform;

namespace Taleharp.Testing;

/// <summary>Packaged clips registered by path; every load is recorded.</summary>
public sealed class DictionaryClipLoader : ClipLoader
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public List<string> Requests { get; } = [];

    /// <summary>When set, any path that is not registered loads as a clip of this many seconds.</summary>
    public double? DefaultSeconds { get; set; }

    public DictionaryClipLoader Add(string path, double seconds)
    {
        _clips[path] = ManualClip.OfSeconds(path, seconds);
        return this;
    }

    public DictionaryClipLoader Add(string path, AudioClip clip)
    {
        _clips[path] = clip;
        return this;
    }

    /// <summary>A clip gone from the package, as a file deleted under a running app.</summary>
    public bool Remove(string path) => _clips.Remove(path);

    // Only what is registered: a made-up clip for any path would let a stored name through unchecked.
    public override bool Knows(string soundType, string soundName) => _clips.ContainsKey("Audio/" + soundType + "/" + soundName);

    /// <summary>When set, <see cref="Prepare"/> opens ahead as <see cref="Load"/> would, without counting a request; off by default.</summary>
    public bool OpensAhead { get; set; }

    /// <summary>The paths opened ahead, in order.</summary>
    public List<string> Prepared { get; } = [];

    public override AudioClip? Prepare(string path)
    {
        if (!OpensAhead)
        {
            return null;
        }

        Prepared.Add(path);
        return _clips.TryGetValue(path, out var clip) ? clip : DefaultSeconds is { } s ? _clips[path] = ManualClip.OfSeconds(path, s) : null;
    }

    public override AudioClip? Load(string path)
    {
        Requests.Add(path);
        if (_clips.TryGetValue(path, out var clip))
        {
            return clip;
        }

        return DefaultSeconds is { } s ? _clips[path] = ManualClip.OfSeconds(path, s) : null;
    }
}
