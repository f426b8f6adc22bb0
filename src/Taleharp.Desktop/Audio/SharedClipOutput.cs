using Taleharp.Platform;

namespace Taleharp.Desktop.Audio;

/// <summary>
/// Hands out one decoded clip per region of a file for as long as anything holds it. The channel
/// that plays a sound and the emulated media player prepared for the same file then share one
/// decode and one copy of the samples (a music track decodes to some 70 MB) instead of two.
/// A file changed on disk since is opened afresh.
/// </summary>
public sealed class SharedClipOutput(IAudioOutput inner) : IAudioOutput
{
    private readonly Dictionary<(string Path, long Offset, long Length, DateTime Written), WeakReference<AudioClip>> _open = [];
    private readonly Lock _gate = new();

    public bool HasDevice => inner.HasDevice;

    public IAudioVoice CreateVoice() => inner.CreateVoice();

    public AudioClip OpenClip(string filePath, long offset = 0, long length = -1)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var file = new FileInfo(filePath);
        if (!file.Exists)
        {
            // The inner output says what is wrong in its own words.
            return inner.OpenClip(filePath, offset, length);
        }

        var key = (file.FullName, offset, length < 0 ? file.Length - offset : length, file.LastWriteTimeUtc);
        lock (_gate)
        {
            if (_open.TryGetValue(key, out var weak) && weak.TryGetTarget(out var shared))
            {
                return shared;
            }
        }

        var clip = inner.OpenClip(filePath, offset, length);
        lock (_gate)
        {
            if (_open.Count >= 64)
            {
                foreach (var dead in _open.Where(e => !e.Value.TryGetTarget(out _)).Select(e => e.Key).ToList())
                {
                    _open.Remove(dead);
                }
            }

            _open[key] = new WeakReference<AudioClip>(clip);
        }

        return clip;
    }
}
