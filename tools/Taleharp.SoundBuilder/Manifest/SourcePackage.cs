using System.Text.Json.Serialization;

namespace Taleharp.SoundBuilder.Manifest;

/// <summary>A Debian package pinned to a version, with where its sounds sit and under what terms.</summary>
public sealed class SourcePackage
{
    [JsonPropertyName("id")]
    public string Id { get; set; } = "";

    [JsonPropertyName("package")]
    public string Package { get; set; } = "";

    [JsonPropertyName("version")]
    public string Version { get; set; } = "";

    /// <summary>Size of the .deb as the archive lists it; used for the download total when apt cannot say.</summary>
    [JsonPropertyName("size")]
    public long Size { get; set; }

    /// <summary>Folder inside the package that source paths are relative to.</summary>
    [JsonPropertyName("root")]
    public string Root { get; set; } = "";

    /// <summary>Null for plain files, or "zip:FILE", "opensfx:FILE", "c4group", "rcc".</summary>
    [JsonPropertyName("container")]
    public string? Container { get; set; }

    [JsonPropertyName("author")]
    public string Author { get; set; } = "";

    [JsonPropertyName("licence")]
    public string Licence { get; set; } = "";
}
