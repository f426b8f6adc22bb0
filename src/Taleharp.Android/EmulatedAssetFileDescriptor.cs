namespace Taleharp.Android;

/// <summary>
/// "android.content.res.AssetFileDescriptor": a byte range of a file (a whole asset, or an entry
/// stored inside a zip). It counts as an open descriptor of the runtime until it is closed.
/// </summary>
internal sealed class EmulatedAssetFileDescriptor : JavaObject
{
    private readonly EmulatedAndroidRuntime _runtime;
    private readonly EmulatedFileDescriptor _fd;

    public EmulatedAssetFileDescriptor(EmulatedAndroidRuntime runtime, string path, long offset, long length)
        : base("android.content.res.AssetFileDescriptor")
    {
        _runtime = runtime;
        Path = path;
        Offset = offset;
        Length = length;
        _fd = new EmulatedFileDescriptor(this);
        runtime.Opened(this);
    }

    public string Path { get; }

    public long Offset { get; }

    public long Length { get; }

    public bool IsClosed { get; private set; }

    [JavaMethod]
    public EmulatedFileDescriptor getFileDescriptor() => _fd;

    [JavaMethod]
    public long getStartOffset() => Offset;

    [JavaMethod]
    public long getLength() => Length;

    [JavaMethod]
    public long getDeclaredLength() => Length;

    [JavaMethod]
    public void close()
    {
        if (!IsClosed)
        {
            IsClosed = true;
            _runtime.Closed(this);
        }
    }
}
