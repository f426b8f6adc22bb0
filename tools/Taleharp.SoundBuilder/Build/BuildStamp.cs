using System.Text.Json;
using Taleharp.SoundBuilder.Manifest;
using Taleharp.SoundBuilder.Sources;

namespace Taleharp.SoundBuilder.Build;

/// <summary>
/// Per-sound record of what a finished file was built from; a build skips sounds whose stamp still
/// matches their manifest entry, which is what makes a stopped build resumable.
/// </summary>
public sealed record BuildStamp(string Hash, bool Ok, SoundReport Report)
{
    // Bump when the processing changes in a way that should rebuild every file.
    public const string PipelineVersion = "3";

    public static string HashOf(SoundEntry sound, double target) =>
        StableHash.Of(JsonSerializer.Serialize(sound) + "|" + target.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + PipelineVersion);

    public static string PathFor(string outDir, SoundEntry sound) =>
        Path.Combine(outDir, ".stamps", sound.Type, sound.Name + ".json");

    public static BuildStamp? Read(string outDir, SoundEntry sound)
    {
        var path = PathFor(outDir, sound);
        if (!File.Exists(path))
            return null;
        try
        {
            return JsonSerializer.Deserialize<BuildStamp>(File.ReadAllText(path));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void Write(string outDir, SoundEntry sound)
    {
        var path = PathFor(outDir, sound);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(this));
    }
}
