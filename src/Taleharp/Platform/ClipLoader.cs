namespace Taleharp.Platform;

/// <summary>Loads a packaged clip by its resource path ("Audio/SFX/Creaking Door"); none when there is no such clip.</summary>
public abstract class ClipLoader
{
    public abstract AudioClip? Load(string path);
}
