namespace Taleharp.Android;

/// <summary>"android.content.res.AssetManager" over a folder: "openFd" opens a file below the stream-asset root.</summary>
internal sealed class EmulatedAssetManager(EmulatedAndroidRuntime runtime, string root) : JavaObject("android.content.res.AssetManager")
{
    [JavaMethod]
    public EmulatedAssetFileDescriptor openFd(string fileName)
    {
        var path = Resolve(fileName) ?? throw JavaErrors.FileNotFound(fileName);
        return new EmulatedAssetFileDescriptor(runtime, path, 0, new FileInfo(path).Length);
    }

    /// <summary>The file of an asset name, or none when it is missing or would lie outside the root.</summary>
    private string? Resolve(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, name));
        var prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }
}
