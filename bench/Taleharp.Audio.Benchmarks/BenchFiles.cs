using System.Diagnostics;

namespace Taleharp.Audio.Benchmarks;

/// <summary>Sound files made once with sox (which the benchmarks need) in a temporary folder.</summary>
internal static class BenchFiles
{
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "taleharp-audio-bench");

    /// <summary>A file of <paramref name="seconds"/> of a sweeping tone at <paramref name="rate"/> Hz.</summary>
    public static string Make(string name, int rate, double seconds)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name);
        if (!File.Exists(path))
        {
            using var sox = Process.Start(new ProcessStartInfo("sox", ["-n", "-r", rate.ToString(), "-c", "2", path, "synth", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "sine", "200-2000", "vol", "0.5"]))
                ?? throw new InvalidOperationException("sox could not be started.");
            sox.WaitForExit();
            if (sox.ExitCode != 0)
            {
                throw new InvalidOperationException($"sox failed making {name}.");
            }
        }

        return path;
    }
}
