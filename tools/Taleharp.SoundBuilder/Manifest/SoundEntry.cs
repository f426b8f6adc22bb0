using System.Text.Json.Serialization;

namespace Taleharp.SoundBuilder.Manifest;

/// <summary>How one catalogue sound is made: its layers and how the result is shaped and looped.</summary>
public sealed class SoundEntry
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("type")]
    public string Type { get; set; } = "";

    [JsonPropertyName("why")]
    public string Why { get; set; } = "";

    [JsonPropertyName("layers")]
    public List<SoundLayer> Layers { get; set; } = [];

    /// <summary>Length in seconds of the finished loop (atmosphere, music) or a cap for an effect.</summary>
    [JsonPropertyName("length")]
    public double? Length { get; set; }

    /// <summary>Seconds of the tail that are blended into the head to close a loop.</summary>
    [JsonPropertyName("crossfade")]
    public double? Crossfade { get; set; }

    [JsonPropertyName("fadeIn")]
    public double? FadeIn { get; set; }

    [JsonPropertyName("fadeOut")]
    public double? FadeOut { get; set; }

    /// <summary>Extra filter (ffmpeg syntax) run over the whole mix before levelling.</summary>
    [JsonPropertyName("filter")]
    public string? Filter { get; set; }

    [JsonPropertyName("author")]
    public string? Author { get; set; }

    [JsonPropertyName("licence")]
    public string? Licence { get; set; }

    [JsonIgnore]
    public bool IsLoop => Type != "SFX";
}
