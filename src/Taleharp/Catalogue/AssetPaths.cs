namespace Taleharp.Catalogue;

/// <summary>
/// The naming rules that turn a category and a sound name into its asset paths. Names are used
/// as they stand: spaces and hyphens are part of the path.
/// </summary>
public static class AssetPaths
{
    /// <summary>Packaged clip played by the category's channel, e.g. "Audio/SFX/Creaking Door".</summary>
    public static string ClipPath(string soundType, string soundName) => "Audio/" + soundType + "/" + soundName;

    /// <summary>Stream asset for the media player, e.g. "SFX/Creaking Door.mp3".</summary>
    public static string StreamPath(string soundType, string soundName) =>
        soundType + "/" + soundName + StreamExtension(soundType);

    /// <summary>".mp3" for effects, ".ogg" for atmospheres and music.</summary>
    public static string StreamExtension(string soundType) => soundType == SoundType.SFX ? ".mp3" : ".ogg";

    /// <summary>Clip of the stand-alone atmosphere button, outside the "Audio/" folder.</summary>
    public static string StandaloneAtmosphereClipPath(string soundName) => "Atmosphere/" + soundName;
}
