using System.Runtime.InteropServices;

namespace Taleharp.Desktop.Hosting.Frames;

/// <summary>
/// Wakes the frame loop from another thread: a pipe whose read end the loop's wait watches beside
/// the X server's connection, so work posted by the remote runs at once, not at the next idle frame.
/// </summary>
public sealed partial class FrameWake : IDisposable
{
    // O_NONBLOCK | O_CLOEXEC, the same on x86-64 and arm64.
    private const int Flags = 0x800 | 0x80000;

    private readonly int _read;
    private readonly int _write;
    private int _signalled;

    public FrameWake()
    {
        Span<int> ends = stackalloc int[2];
        if (Pipe2(ref ends[0], Flags) != 0)
        {
            throw new IOException("no pipe to wake the frame loop: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }

        (_read, _write) = (ends[0], ends[1]);
    }

    /// <summary>What the loop's wait watches.</summary>
    public int Fd => _read;

    /// <summary>From any thread: the loop's wait ends now, or its next one does not begin.</summary>
    public void Signal()
    {
        // One byte in the pipe is enough however many posts come before the loop reads it.
        if (Interlocked.Exchange(ref _signalled, 1) == 0)
        {
            byte one = 1;
            _ = Write(_write, ref one, 1);
        }
    }

    /// <summary>On the loop's thread: true when a signal came since the last call.</summary>
    public bool Drain()
    {
        if (Interlocked.Exchange(ref _signalled, 0) == 0)
        {
            return false;
        }

        Span<byte> bytes = stackalloc byte[16];
        while (Read(_read, ref bytes[0], (nuint)bytes.Length) > 0)
        {
        }

        return true;
    }

    public void Dispose()
    {
        _ = Close(_read);
        _ = Close(_write);
    }

    [LibraryImport("libc", EntryPoint = "pipe2", SetLastError = true)]
    private static partial int Pipe2(ref int fds, int flags);

    [LibraryImport("libc", EntryPoint = "write")]
    private static partial nint Write(int fd, ref byte data, nuint count);

    [LibraryImport("libc", EntryPoint = "read")]
    private static partial nint Read(int fd, ref byte data, nuint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
