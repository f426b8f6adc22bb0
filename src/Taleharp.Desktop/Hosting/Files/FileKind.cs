namespace Taleharp.Desktop.Hosting.Files;

/// <summary>What a path names, as the file system says (the S_IFMT bits of its mode).</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    Unknown,
}
