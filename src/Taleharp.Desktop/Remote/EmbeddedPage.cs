namespace Taleharp.Desktop.Remote;

/// <summary>
/// A web page served from the app's own resources, read once at start: nothing is fetched from
/// elsewhere, and a path not in the page is none of its files.
/// </summary>
public sealed class EmbeddedPage
{
    private readonly Dictionary<string, (byte[] Body, string Type)> _files = [];

    /// <param name="resourcePrefix">The resources' names before the file's, e.g. "Taleharp.Desktop.Remote.Page.".</param>
    /// <param name="files">Each served path with its resource file and content type.</param>
    public EmbeddedPage(string resourcePrefix, params (string Path, string File, string Type)[] files)
    {
        foreach (var (path, file, type) in files)
        {
            _files[path] = (Read(resourcePrefix + file), type);
        }
    }

    public bool TryGet(string path, out byte[] body, out string type)
    {
        if (_files.TryGetValue(path, out var file))
        {
            (body, type) = file;
            return true;
        }

        (body, type) = ([], "");
        return false;
    }

    private static byte[] Read(string resource)
    {
        using var stream = typeof(EmbeddedPage).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"{resource} is missing from the build");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
