using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// Serves the packaged clips from the one asset file of each sound in the sound library:
/// "Audio/Atmosphere/N" and "Atmosphere/N" from Atmosphere/N.ogg, "Audio/SFX/N" from SFX/N.mp3,
/// "Audio/Music/N" from Music/N.ogg. Nothing is copied; decoded clips are kept for the next play.
/// A missing or unreadable file gives no clip and one log line per path.
/// </summary>
public sealed class AssetClipLoader(string assetsRoot, IAudioOutput audio, PlatformLog log) : ClipLoader
{
    private readonly Dictionary<string, AudioClip?> _cache = new(StringComparer.Ordinal);

    public string AssetsRoot { get; } = Path.GetFullPath(assetsRoot);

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
        if (_cache.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var clip = Open(path);
        _cache[path] = clip;
        return clip;
    }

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
        extension = folder switch
        {
            "Atmosphere" => ".ogg",
            "Music" when !standalone => ".ogg",
            "SFX" when !standalone => ".mp3",
            _ => "",
        };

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
            return audio.OpenClip(file);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Write($"Clip \"{path}\": {file} cannot be played ({e.Message})");
            return null;
        }
    }
}
