using System.Text.Json.Serialization;

namespace Taleharp.SoundBuilder.Manifest;

/// <summary>One source placed into a sound's mix: cut, filtered, levelled, and placed once, looped or scattered.</summary>
public sealed class SoundLayer
{
    /// <summary>"ALIAS:PATH", "synth:LAVFI-GRAPH", "speak:VOICE:TEXT" or "midi:SCORE".</summary>
    [JsonPropertyName("src")]
    public string Src { get; set; } = "";

    [JsonPropertyName("start")]
    public double Start { get; set; }

    [JsonPropertyName("length")]
    public double? Length { get; set; }

    [JsonPropertyName("gain")]
    public double Gain { get; set; }

    /// <summary>Filter chain in ffmpeg syntax applied to the cut source.</summary>
    [JsonPropertyName("filter")]
    public string? Filter { get; set; }

    /// <summary>Seconds into the mix of the first (or only) placement.</summary>
    [JsonPropertyName("at")]
    public double At { get; set; }

    /// <summary>Repeat the source end to end over the whole mix.</summary>
    [JsonPropertyName("loop")]
    public bool Loop { get; set; }

    /// <summary>Place a copy every so many seconds (0: once).</summary>
    [JsonPropertyName("every")]
    public double Every { get; set; }

    /// <summary>Random shift of each copy, plus or minus this many seconds.</summary>
    [JsonPropertyName("jitter")]
    public double Jitter { get; set; }

    /// <summary>Random level change of each copy, plus or minus this many dB.</summary>
    [JsonPropertyName("vary")]
    public double Vary { get; set; }

    /// <summary>Pan from -1 (left) to 1 (right); with "spread", copies land at random within plus or minus this.</summary>
    [JsonPropertyName("pan")]
    public double Pan { get; set; }

    [JsonPropertyName("spread")]
    public bool Spread { get; set; }

    /// <summary>The file's own author and licence, where its package credits them per file (an OpenSFX entry's title line, say).</summary>
    [JsonPropertyName("credit")]
    public string? Credit { get; set; }
}
