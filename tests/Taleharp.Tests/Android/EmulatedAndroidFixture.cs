using System.IO.Compression;
using Taleharp.Android;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Android;

/// <summary>
/// A temporary folder with stream assets (short WAV files under their stream names) and a
/// persistent data folder, an emulated Android runtime over the headless host's audio output,
/// pumped in every frame. Files open as clips of their real length; what the runtime does in the
/// background runs on <see cref="Background"/>, at once unless a test holds it.
/// </summary>
public sealed class EmulatedAndroidFixture : IDisposable
{
    public EmulatedAndroidFixture(bool expansionFile = false)
    {
        Folder = Directory.CreateTempSubdirectory("taleharp-android-").FullName;
        Assets = Path.Combine(Folder, "StreamingAssets");
        Persistent = Path.Combine(Folder, "persistent");
        Directory.CreateDirectory(Assets);
        Directory.CreateDirectory(Persistent);
        ZipPath = Path.Combine(Folder, "main.7.com.taleharp.obb");
        var root = expansionFile ? ZipPath + "!/assets" : Assets;
        Host = new HeadlessHost(android: h => new EmulatedAndroidRuntime(root, Persistent, h.Audio, h.Log, Background) { VersionCode = 7 });
        Host.BeforeFrame += Runtime.Pump;
    }

    public ManualTaskScheduler Background { get; } = new();

    public string Folder { get; }

    public string Assets { get; }

    public string Persistent { get; }

    public string ZipPath { get; }

    public HeadlessHost Host { get; }

    public EmulatedAndroidRuntime Runtime => (EmulatedAndroidRuntime)Host.Android!;

    /// <summary>Writes a stream asset of the given length below the asset folder; returns its path.</summary>
    public string Asset(string name, double seconds) => WavFixture.Write(Path.Combine(Assets, name), seconds);

    /// <summary>Writes the expansion file with the given WAV entries below "assets/", stored or compressed.</summary>
    public void ExpansionFile(params (string Name, double Seconds, bool Stored)[] entries)
    {
        using var zip = ZipFile.Open(ZipPath, ZipArchiveMode.Create);
        zip.CreateEntry("assets/readme.txt").Open().Dispose();
        foreach (var (name, seconds, stored) in entries)
        {
            using var s = zip.CreateEntry("assets/" + name, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal).Open();
            s.Write(WavFixture.Bytes(seconds));
        }
    }

    /// <summary>A new player whose source is a file of the persistent folder.</summary>
    public AndroidObject PlayerOn(string fileName, double seconds)
    {
        var path = WavFixture.Write(Path.Combine(Persistent, fileName), seconds);
        var player = Runtime.New("android.media.MediaPlayer");
        player.Call("setDataSource", path);
        return player;
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
