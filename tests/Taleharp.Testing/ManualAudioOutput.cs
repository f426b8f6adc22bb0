using Taleharp.Platform;

namespace Taleharp.Testing;

/// <summary>An audio output without a device: voices keep time with the test's clock.</summary>
public sealed class ManualAudioOutput : IAudioOutput
{
    private readonly List<ManualVoice> _voices = [];

    public bool HasDevice { get; set; } = true;

    public IReadOnlyList<ManualVoice> Voices => _voices;

    /// <summary>How files are opened as clips; by default every file is a one-second clip named after it.</summary>
    public Func<string, long, long, AudioClip> FileOpener { get; set; } =
        static (path, _, _) => File.Exists(path)
            ? ManualClip.OfSeconds(Path.GetFileName(path), 1.0)
            : throw new FileNotFoundException($"No such file: {path}", path);

    public IAudioVoice CreateVoice()
    {
        var v = new ManualVoice();
        _voices.Add(v);
        return v;
    }

    public AudioClip OpenClip(string filePath, long offset = 0, long length = -1) => FileOpener(filePath, offset, length);

    public void Advance(double seconds)
    {
        foreach (var v in _voices)
        {
            if (!v.IsDisposed)
            {
                v.Advance(seconds);
            }
        }
    }
}
