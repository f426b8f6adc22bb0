using Taleharp.Audio;
using Taleharp.Catalogue;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting.Files;

/// <summary>
/// Serves the packaged clips from the one asset file of each sound in the sound library:
/// "Audio/Atmosphere/N" and "Atmosphere/N" from Atmosphere/N.ogg, "Audio/SFX/N" from SFX/N.mp3,
/// "Audio/Music/N" from Music/N.ogg. Nothing is copied. The clips used last are kept for the next
/// play up to a budget of the samples they hold, so a long session of browsing does not hold every
/// sound it ever played: a short clip holds all its decoded frames, a long one streamed from its
/// file only its first block. A clip holding more than a quarter of the budget is not kept at all.
/// A missing file gives no clip and one log line per path; any other file is opened off the main
/// thread (a <see cref="PendingClip"/>), and one that does not open is told by <see cref="Pump"/>
/// and gives no clip from then on.
/// </summary>
public sealed class AssetClipLoader(string assetsRoot, IAudioOutput audio, PlatformLog log, long keepBytes = AssetClipLoader.DefaultKeepBytes) : ClipLoader
{
    // 24 MB of samples: some 30 two-second effects decoded whole for an instant replay. The evening
    // soak showed these clips as what the heap grows by until the budget is full, and the GC keeps
    // about as much again resident; a clip not kept opens again in about 1.5 ms.
    public const long DefaultKeepBytes = 24L << 20;

    // Decoded clips are interleaved stereo floats.
    private const int BytesPerFrame = 2 * sizeof(float);

    private readonly Dictionary<string, LinkedListNode<(string Path, AudioClip Clip, long Bytes)>> _kept = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Path, AudioClip Clip, long Bytes)> _recent = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    // Clips handed out while their files open; their size, or their failure, is known once they have.
    private readonly List<(string Path, PendingClip Clip)> _opening = [];

    public string AssetsRoot { get; } = Path.GetFullPath(assetsRoot);

    /// <summary>Bytes of samples the kept clips hold (when fully decoded), as counted when each was kept.</summary>
    public long KeptBytes { get; private set; }

    public int KeptCount => _kept.Count;

    /// <summary>
    /// A sound file that is there but cannot be played (damaged, or not a sound), once per file:
    /// the user is told on screen, not only in the log.
    /// </summary>
    public event Action<string>? Unplayable;

    /// <summary>The asset file for a clip path, or none when the path is not a clip path or names no safe file.</summary>
    public string? FileFor(string clipPath)
    {
        if (!TryMap(clipPath, out var folder, out var name, out var extension))
        {
            return null;
        }

        return Path.Combine(AssetsRoot, folder, name + extension);
    }

    public override AudioClip? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_kept.TryGetValue(path, out var kept))
        {
            _recent.Remove(kept);
            _recent.AddFirst(kept);
            return kept.Value.Clip;
        }

        if (_failed.Contains(path))
        {
            return null;
        }

        AudioClip? clip;
        try
        {
            clip = Open(path);
        }
        catch (OutOfMemoryException)
        {
            // The machine is short of memory, not the file damaged: the kept clips are let go, and the
            // next tap on this sound tries again.
            LetGoOfKept();
            log.Write($"Clip \"{path}\": not enough memory to open {FileFor(path)}; the clips kept for replay were let go");
            return null;
        }

        if (clip is null)
        {
            _failed.Add(path);
            return null;
        }

        if (clip is PendingClip { IsReady: false } pending)
        {
            // Kept as it is handed out, so a second tap while it opens takes the same clip; counted once open.
            if (!_opening.Contains((path, pending)))
            {
                _opening.Add((path, pending));
            }

            _kept[path] = _recent.AddFirst((path, clip, 0));
            return clip;
        }

        Keep(path, clip);
        return clip;
    }

    /// <summary>
    /// The mixer hands the clip it opens here to the tap that comes later, as it shares every clip
    /// of one file; a short one holds its first block until then, and is decoded whole by that tap.
    /// </summary>
    public override AudioClip? Prepare(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_kept.TryGetValue(path, out var kept))
        {
            return kept.Value.Clip;
        }

        if (_failed.Contains(path) || FileFor(path) is not { } file || !File.Exists(file))
        {
            return null;
        }

        try
        {
            return audio.BeginPrepareClip(file);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException or OutOfMemoryException)
        {
            // Told when it is tapped, not while it is only shown.
            return null;
        }
    }

    /// <summary>The clips opened since the last frame take their room among the kept; the ones that failed are told.</summary>
    public override void Pump()
    {
        for (var i = 0; i < _opening.Count; i++)
        {
            var (path, clip) = _opening[i];
            if (!clip.IsSettled)
            {
                continue;
            }

            _opening.RemoveAt(i--);
            if (_kept.TryGetValue(path, out var kept) && ReferenceEquals(kept.Value.Clip, clip))
            {
                _recent.Remove(kept);
                _kept.Remove(path);
                KeptBytes -= kept.Value.Bytes;
            }

            switch (clip.Error)
            {
                case null:
                    // Kept again only if it is still the newest clip of its path.
                    if (!_kept.ContainsKey(path))
                    {
                        Keep(path, clip);
                    }

                    break;
                case OutOfMemoryException:
                    LetGoOfKept();
                    log.Write($"Clip \"{path}\": not enough memory to open {FileFor(path)}; the clips kept for replay were let go");
                    break;
                case ObjectDisposedException:
                    break;
                case var e:
                    _failed.Add(path);
                    Unopened(path, e);
                    break;
            }
        }
    }

    private void Keep(string path, AudioClip clip)
    {
        // A clip this large would push out every short one; it decodes again, in the background, when replayed.
        var bytes = SizeOf(clip);
        if (bytes > keepBytes / 4)
        {
            return;
        }

        _kept[path] = _recent.AddFirst((path, clip, bytes));
        KeptBytes += bytes;

        // A clip dropped here lives on while a channel or player still holds it.
        while (KeptBytes > keepBytes)
        {
            var (oldPath, _, oldBytes) = _recent.Last!.Value;
            _recent.RemoveLast();
            _kept.Remove(oldPath);
            KeptBytes -= oldBytes;
        }
    }

    private void LetGoOfKept()
    {
        _kept.Clear();
        _recent.Clear();
        KeptBytes = 0;
    }

    private void Unopened(string path, Exception e)
    {
        var file = FileFor(path) ?? path;
        log.Write($"Clip \"{path}\": {file} cannot be played ({e.Message})");
        Unplayable?.Invoke(Path.GetFileName(file));
    }

    private static long SizeOf(AudioClip clip) => clip is MixerClip held ? held.HeldBytes : clip.LengthFrames * BytesPerFrame;

    internal static bool TryMap(string clipPath, out string folder, out string name, out string extension)
    {
        folder = name = extension = "";
        var rest = clipPath.StartsWith("Audio/", StringComparison.Ordinal) ? clipPath["Audio/".Length..] : clipPath;
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0)
        {
            return false;
        }

        folder = rest[..slash];
        name = rest[(slash + 1)..];
        var standalone = ReferenceEquals(rest, clipPath);
        // Outside "Audio/" only the stand-alone atmosphere clips exist.
        var known = folder == SoundType.Atmosphere || (!standalone && folder is SoundType.Music or SoundType.SFX);
        extension = known ? AssetPaths.StreamExtension(folder) : "";

        // A name comes from the catalogue or from a stored playlist; it must stay a file name.
        return extension.Length > 0 && name.Length > 0 && name.Trim('.').Length > 0
            && name.IndexOfAny(['/', '\\', '\0']) < 0;
    }

    private AudioClip? Open(string path)
    {
        var file = FileFor(path);
        if (file is null)
        {
            log.Write($"Clip \"{path}\": not a packaged clip path");
            return null;
        }

        if (!File.Exists(file))
        {
            log.Write($"Clip \"{path}\": missing sound file {file}");
            return null;
        }

        try
        {
            return audio.BeginOpenClip(file);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Unopened(path, e);
            return null;
        }
    }
}
