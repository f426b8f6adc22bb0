namespace Taleharp.Android;

/// <summary>"java.io.FileDescriptor": the open file behind an asset file descriptor, valid until that is closed.</summary>
internal sealed class EmulatedFileDescriptor(EmulatedAssetFileDescriptor owner) : JavaObject("java.io.FileDescriptor")
{
    public string Path => owner.Path;

    public bool IsValid => !owner.IsClosed;

    [JavaMethod]
    public bool valid() => IsValid;
}
