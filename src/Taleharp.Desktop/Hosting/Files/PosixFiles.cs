using System.Runtime.InteropServices;

namespace Taleharp.Desktop.Hosting.Files;

/// <summary>
/// The kind of a path from stat(2) and lstat(2): .NET sees a FIFO or a device as a plain file,
/// and opening one to find out can block for good. And fsync(2) of a folder, which .NET cannot open.
/// </summary>
internal static unsafe partial class PosixFiles
{
    // Room for struct stat on every architecture (144 bytes on x86-64, 128 on arm64).
    private const int StatSize = 256;

    private const uint TypeMask = 0xF000;
    private const int NoEntry = 2;
    private const int NotDirectory = 20;

    // O_CLOEXEC, the same on x86-64 and arm64: the descriptor is not inherited by helper programs.
    private const int CloseOnExec = 0x80000;

    /// <summary>
    /// The kind of what <paramref name="path"/> names; with <paramref name="followLinks"/> a
    /// symbolic link is followed to what it points at.
    /// </summary>
    /// <exception cref="IOException">The path cannot be examined (no right to search a folder, a loop of links).</exception>
    public static FileKind KindOf(string path, bool followLinks)
    {
        var buffer = stackalloc byte[StatSize];
        var result = followLinks ? Stat(path, buffer) : LStat(path, buffer);
        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is NoEntry or NotDirectory)
            {
                return FileKind.Missing;
            }

            throw new IOException($"{path} cannot be examined: {Marshal.GetPInvokeErrorMessage(errno)}");
        }

        return (*(uint*)(buffer + ModeOffset) & TypeMask) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    /// <summary>Flushes a folder's entries (a rename made in it) to disk with fsync(2).</summary>
    /// <exception cref="IOException">The folder cannot be opened or flushed.</exception>
    public static void SyncFolder(string folder)
    {
        // Read-only, with no O_DIRECTORY, whose value differs between architectures.
        var fd = Open(folder, CloseOnExec);
        if (fd < 0)
        {
            throw new IOException($"{folder} cannot be opened: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }

        try
        {
            if (FSync(fd) != 0)
            {
                throw new IOException($"{folder} cannot be flushed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    /// <summary>Where st_mode lies in struct stat: after dev, ino and a 64-bit nlink on x86-64; after dev and ino elsewhere.</summary>
    private static int ModeOffset => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 24,
        Architecture.Arm64 or Architecture.LoongArch64 or Architecture.RiscV64 => 16,
        var other => throw new PlatformNotSupportedException($"the layout of struct stat on {other} is not known"),
    };

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Stat(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "lstat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int LStat(string path, byte* buffer);
}
