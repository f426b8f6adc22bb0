/*
 * Binds a subset of PulseAudio's C client library for playback, with the constants and struct
 * layouts those calls exchange. The order of use is a loop, then a context made from the loop's
 * API table, then streams once the context is ready; teardown runs the other way. State changes,
 * write requests and server replies arrive through unmanaged function pointers, each with a user
 * pointer that carries the caller's state. Calls that return an operation hand the caller a
 * reference to give back through Release, and numeric errors become text through Describe. The
 * class itself keeps no mutable state.
 */
using System.Runtime.InteropServices;

namespace Taleharp.Desktop.Audio;

/// <summary>
/// The calls of PulseAudio's asynchronous client library that the output needs: a threaded main
/// loop, a context, playback streams fed from the server's requests, the sink list and its events,
/// and loading a module. Every call but those of the main loop itself is made with its lock held
/// or on its thread.
/// </summary>
internal static unsafe partial class PulseNative
{
    public const string Library = "libpulse.so.0";

    // pa_context_state_t
    public const int ContextReady = 4;
    public const int ContextFailed = 5;
    public const int ContextTerminated = 6;

    // pa_stream_state_t
    public const int StreamReady = 2;
    public const int StreamFailed = 3;
    public const int StreamTerminated = 4;

    // pa_context_flags_t: never start a server of our own.
    public const int ContextNoAutospawn = 1;

    // pa_stream_flags_t
    public const int StreamInterpolateTiming = 0x2;
    public const int StreamAutoTimingUpdate = 0x8;
    /// <summary>
    /// Makes the server count the sink's own buffering within TLength, so the requested length
    /// approximates the whole latency rather than only the stream's queue.
    /// </summary>
    public const int StreamAdjustLatency = 0x2000;

    // pa_subscription_mask_t and pa_subscription_event_type_t
    public const int SubscribeSinkMask = 0x0001;
    public const int SubscribeServerMask = 0x0080;
    /// <summary>
    /// An event packs its facility in the low four bits and its type in the next two. A server
    /// change is 0x17: masked with 0x0F it gives 0x07, with 0x30 it gives 0x10. The sink facility
    /// is zero, so it has to be compared after masking; testing it as a bit never matches.
    /// </summary>
    public const int EventFacilityMask = 0x0F;
    public const int EventTypeMask = 0x30;
    public const int EventFacilitySink = 0x00;
    public const int EventFacilityServer = 0x07;
    public const int EventChange = 0x10;

    public const int SampleFloat32Le = 5;
    /// <summary>
    /// PulseAudio's "no such object" index, for example what the LoadModule callback receives when
    /// loading fails.
    /// </summary>
    public const uint InvalidIndex = uint.MaxValue;

    /// <summary>Whether the library can be loaded on this machine at all.</summary>
    public static bool IsAvailable()
    {
        // TryLoad reports a missing library as false instead of throwing. The handle only serves
        // the probe and is freed at once; the imports below load the library themselves on first
        // call.
        if (!NativeLibrary.TryLoad(Library, out var handle))
        {
            return false;
        }

        NativeLibrary.Free(handle);
        return true;
    }

    public static string Describe(int error)
    {
        try
        {
            // The text belongs to the library and must not be freed; it is copied into a managed
            // string. A code without text gives a null pointer, which falls back to the bare
            // number, such as "error 999".
            return Marshal.PtrToStringUTF8(StrError(error)) ?? $"error {error}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"error {error}";
        }
    }

    /// <summary>Drops the reference to an operation whose end is told by its callback; none is fine.</summary>
    public static void Release(IntPtr operation)
    {
        if (operation != IntPtr.Zero)
        {
            OperationUnref(operation);
        }
    }

    [LibraryImport(Library, EntryPoint = "pa_strerror")]
    private static partial IntPtr StrError(int error);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_new")]
    public static partial IntPtr LoopNew();

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_start")]
    public static partial int LoopStart(IntPtr loop);

    /// <summary>
    /// Waits for the loop's thread to end, so it must be called without the lock held and never
    /// from a callback on that thread, or it deadlocks.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_stop")]
    public static partial void LoopStop(IntPtr loop);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_free")]
    public static partial void LoopFree(IntPtr loop);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_lock")]
    public static partial void LoopLock(IntPtr loop);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_unlock")]
    public static partial void LoopUnlock(IntPtr loop);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_get_api")]
    public static partial IntPtr LoopApi(IntPtr loop);

    [LibraryImport(Library, EntryPoint = "pa_context_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr ContextNew(IntPtr api, string name);

    [LibraryImport(Library, EntryPoint = "pa_context_set_state_callback")]
    public static partial void ContextSetStateCallback(IntPtr context, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> callback, IntPtr user);

    /// <summary>
    /// A null server means the default one. A negative result is an immediate failure; otherwise
    /// connecting goes on in the background and the state callback tells how it ends.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_context_connect", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int ContextConnect(IntPtr context, string? server, int flags, IntPtr spawnApi);

    [LibraryImport(Library, EntryPoint = "pa_context_get_state")]
    public static partial int ContextState(IntPtr context);

    [LibraryImport(Library, EntryPoint = "pa_context_errno")]
    public static partial int ContextErrno(IntPtr context);

    [LibraryImport(Library, EntryPoint = "pa_context_disconnect")]
    public static partial void ContextDisconnect(IntPtr context);

    [LibraryImport(Library, EntryPoint = "pa_context_unref")]
    public static partial void ContextUnref(IntPtr context);

    /// <summary>
    /// The callback runs once per sink, then once more with a nonzero int and no sink data:
    /// positive at the end of the list, negative on error. The SinkInfo and its strings are valid
    /// only during the call, so copy what is needed.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_context_get_sink_info_list")]
    public static partial IntPtr GetSinkInfoList(IntPtr context, delegate* unmanaged[Cdecl]<IntPtr, SinkInfo*, int, IntPtr, void> callback, IntPtr user);

    [LibraryImport(Library, EntryPoint = "pa_context_set_subscribe_callback")]
    public static partial void SetSubscribeCallback(IntPtr context, delegate* unmanaged[Cdecl]<IntPtr, int, uint, IntPtr, void> callback, IntPtr user);

    /// <summary>
    /// The callback here only reports whether the subscription succeeded; the events themselves go
    /// to the one given to SetSubscribeCallback.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_context_subscribe")]
    public static partial IntPtr Subscribe(IntPtr context, int mask, IntPtr callback, IntPtr user);

    [LibraryImport(Library, EntryPoint = "pa_context_load_module", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr LoadModule(IntPtr context, string name, string argument, delegate* unmanaged[Cdecl]<IntPtr, uint, IntPtr, void> callback, IntPtr user);

    [LibraryImport(Library, EntryPoint = "pa_context_unload_module")]
    public static partial IntPtr UnloadModule(IntPtr context, uint index, delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, void> callback, IntPtr user);

    [LibraryImport(Library, EntryPoint = "pa_operation_unref")]
    private static partial void OperationUnref(IntPtr operation);

    [LibraryImport(Library, EntryPoint = "pa_stream_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr StreamNew(IntPtr context, string name, in SampleFormatInfo format, IntPtr channelMap);

    [LibraryImport(Library, EntryPoint = "pa_stream_set_state_callback")]
    public static partial void StreamSetStateCallback(IntPtr stream, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> callback, IntPtr user);

    [LibraryImport(Library, EntryPoint = "pa_stream_set_write_callback")]
    public static partial void StreamSetWriteCallback(IntPtr stream, delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr, void> callback, IntPtr user);

    [LibraryImport(Library, EntryPoint = "pa_stream_set_underflow_callback")]
    public static partial void StreamSetUnderflowCallback(IntPtr stream, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> callback, IntPtr user);

    [LibraryImport(Library, EntryPoint = "pa_stream_connect_playback", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int StreamConnectPlayback(IntPtr stream, string? device, in BufferAttr attr, int flags, IntPtr volume, IntPtr syncStream);

    [LibraryImport(Library, EntryPoint = "pa_stream_get_state")]
    public static partial int StreamState(IntPtr stream);

    /// <summary>
    /// On entry bytes is the size wanted, on return the size granted, which may be smaller. The
    /// buffer belongs to the library and is to be filled and passed to StreamWrite.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_begin_write")]
    public static partial int StreamBeginWrite(IntPtr stream, out void* data, ref nuint bytes);

    [LibraryImport(Library, EntryPoint = "pa_stream_write")]
    public static partial int StreamWrite(IntPtr stream, void* data, nuint bytes, IntPtr freeCallback, long offset, int seek);

    [LibraryImport(Library, EntryPoint = "pa_stream_writable_size")]
    public static partial nuint StreamWritableSize(IntPtr stream);

    /// <summary>
    /// Fails with a negative result while no timing data has arrived yet. A nonzero negative flag
    /// means micros is a magnitude below zero.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_get_latency")]
    public static partial int StreamLatency(IntPtr stream, out ulong micros, out int negative);

    [LibraryImport(Library, EntryPoint = "pa_stream_set_buffer_attr")]
    public static partial IntPtr StreamSetBufferAttr(IntPtr stream, in BufferAttr attr, IntPtr callback, IntPtr user);

    [LibraryImport(Library, EntryPoint = "pa_stream_disconnect")]
    public static partial int StreamDisconnect(IntPtr stream);

    [LibraryImport(Library, EntryPoint = "pa_stream_unref")]
    public static partial void StreamUnref(IntPtr stream);

    // pa_sample_spec: an enum, a uint32 and a uint8, the same on every 64-bit Linux.
    [StructLayout(LayoutKind.Sequential)]
    public struct SampleFormatInfo
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    // pa_buffer_attr: five uint32 sizes in bytes.
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        /// <summary>
        /// Setting a field to uint.MaxValue leaves the choice to the server. With 48000 Hz stereo
        /// floats a frame is 8 bytes, so 20 ms in TLength is 960 × 8 = 7680.
        /// </summary>
        public uint MaxLength;
        public uint TLength;
        public uint PreBuf;
        public uint MinReq;
        public uint FragSize;
    }

    // The head of pa_sink_info up to the owning module: name, index, description, the sample format
    // (12 bytes) and the channel map (a byte and 32 positions), on 64-bit Linux.
    [StructLayout(LayoutKind.Explicit)]
    public struct SinkInfo
    {
        [FieldOffset(0)]
        public IntPtr Name;

        [FieldOffset(8)]
        public uint Index;

        [FieldOffset(16)]
        public IntPtr Description;

        /// <summary>
        /// 24 + 12 for the sample format + 132 for the channel map (its count byte padded to 4,
        /// then 32 × 4) = 168. InvalidIndex means no module owns the sink.
        /// </summary>
        [FieldOffset(168)]
        public uint OwnerModule;
    }
}
