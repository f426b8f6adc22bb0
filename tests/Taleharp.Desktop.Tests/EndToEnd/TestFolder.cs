namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// A private folder per test: preferences, state and a small sound library of generated tones
/// under the catalogue's names (sox writes the Ogg and MP3 files). Deleted afterwards.
/// </summary>
public sealed class TestFolder : IDisposable
{
    /// <summary>The sounds the tests play, with the tone and length of each.</summary>
    public static readonly (string File, int Hertz, double Seconds)[] Sounds =
    [
        ("Atmosphere/Quiet Tavern.ogg", 330, 6),
        ("Atmosphere/Campfire.ogg", 392, 6),
        ("SFX/Creaking Door.mp3", 660, 8),
        ("SFX/Heavy Door.mp3", 550, 1),
        ("SFX/Crow.mp3", 880, 0.25),
        ("Music/Old Europe.ogg", 220, 6),

        // Three short tracks of the horror list for its "Play all", and two of the battle list for a crossfade.
        ("Music/Static Beast.ogg", 300, 2),
        ("Music/Trinket.ogg", 620, 1.5),
        ("Music/The Big One.ogg", 940, 2),
        ("Music/The Boss Is Here.ogg", 300, 7),
        ("Music/War On The Horizon.ogg", 740, 7),

        // Longer than the mixer decodes whole, so these two stream from their files.
        ("Atmosphere/Rain Heavy.ogg", 294, 12),
        ("Music/Realization.ogg", 262, 12),

        // Long enough that a place kept after a crash cannot be right by going round the loop.
        ("Atmosphere/Night Forest.ogg", 740, 40),
        ("Music/Epic.ogg", 440, 40),
    ];

    /// <summary>The effect that ticks 24 times, 250 ms apart.</summary>
    public const string TickingEffect = "Metal Door";

    private const string TickingEffectFile = "SFX/" + TickingEffect + ".mp3";

    private static readonly Lazy<string> Library = new(BuildLibrary);

    public TestFolder()
    {
        Path = Directory.CreateTempSubdirectory("taleharp-e2e-").FullName;
    }

    public string Path { get; }

    public string PrefsPath => System.IO.Path.Combine(Path, "prefs.json");

    public string AssetsPath => Library.Value;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a dying process; the temp folder is cleaned up later.
        }
    }

    private static string BuildLibrary()
    {
        var root = Directory.CreateTempSubdirectory("taleharp-e2e-sounds-").FullName;

        // Shared by every test of the run, so it goes when the test process does.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                // Held by a process that outlived the tests; the temp folder is cleaned up later.
            }
        };
        foreach (var (file, hertz, seconds) in Sounds)
        {
            var path = System.IO.Path.Combine(root, file);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            Tools.Check("sox", "-n", "-r", "48000", "-c", "2", path, "synth", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "sine", hertz.ToString(System.Globalization.CultureInfo.InvariantCulture), "vol", "0.5");
        }

        // An effect of six seconds that ticks every quarter second, 100 ms into each quarter.
        var ticking = System.IO.Path.Combine(root, TickingEffectFile);
        Tools.Check("sox", "-n", "-r", "48000", "-c", "2", ticking, "synth", "0.01", "sine", "1000", "vol", "0.5", "pad", "0.1", "0.14", "repeat", "23");
        return root;
    }
}
