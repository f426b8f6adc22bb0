using System.Security.Cryptography;
using Concentus.Enums;
using Concentus.Structs;
using Taleharp.Audio;

namespace Taleharp.Desktop.Listen;

/// <summary>
/// Encodes the players' mix once, as Ogg Opus at 96 kb/s, 48 kHz stereo, in 20 ms frames, for
/// every listener and the Icecast push alike. The tap only copies each block into a ring; a thread
/// of its own encodes, so the device's thread never waits on the encoder.
/// </summary>
public sealed class ListenEncoder : IMixTap, IDisposable
{
    public const int SampleRate = 48_000;
    public const int Channels = 2;
    public const int Bitrate = 96_000;
    public const int FrameSamples = SampleRate / 50;

    private readonly MixRing _ring = new(SampleRate * Channels);
    private readonly OpusEncoder _encoder;
    private readonly OggOpusWriter _writer;
    private readonly Action<byte[]> _page;
    private readonly int _packetsPerPage;
    private readonly AutoResetEvent _filled = new(false);
    private readonly Thread _thread;
    private volatile bool _stopping;
    private long _wrongRate;
    private long _encodedFrames;
    private long _encodeTicks;

    /// <param name="page">Called on the encoder's thread with each finished page; it must not block.</param>
    /// <param name="packetsPerPage">Frames per page: a listener joins at a page, so fewer is sooner, at some bytes of overhead.</param>
    public ListenEncoder(Action<byte[]> page, int packetsPerPage = 3)
    {
        _page = page;
        _packetsPerPage = packetsPerPage;
#pragma warning disable CS0618 // The managed encoder itself, not the factory that may pick a native library.
        _encoder = new OpusEncoder(SampleRate, Channels, OpusApplication.OPUS_APPLICATION_AUDIO)
        {
            Bitrate = Bitrate,
            // Constant: silence costs as much as sound, so a player's first read (Chromium waits for
            // tens of kilobytes before it starts) and a stalled listener's backlog take a known time.
            UseVBR = false,
            Complexity = 5,
            SignalType = OpusSignal.OPUS_SIGNAL_MUSIC,
        };
#pragma warning restore CS0618
        _writer = new OggOpusWriter(BitConverter.ToUInt32(RandomNumberGenerator.GetBytes(4)), Channels, _encoder.Lookahead, SampleRate);
#pragma warning disable RS0030 // The encoder's own thread, named and stopped by Dispose, so the device's thread only copies.
        _thread = new Thread(Run) { IsBackground = true, Name = "listen encoder", Priority = ThreadPriority.AboveNormal };
#pragma warning restore RS0030
        _thread.Start();
    }

    /// <summary>The two header pages every listener gets first.</summary>
    public IReadOnlyList<byte[]> Headers => _writer.Headers;

    public int PreSkip => _encoder.Lookahead;

    /// <summary>Samples the full ring could not take (the encoder fell behind); each block is kept or dropped whole.</summary>
    public long DroppedSamples => _ring.Dropped + Interlocked.Read(ref _wrongRate);

    public long EncodedFrames => Interlocked.Read(ref _encodedFrames);

    /// <summary>The encoder thread's time in Opus itself, for the log and the bench.</summary>
    public TimeSpan EncodeTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _encodeTicks));

    public void Mixed(ReadOnlySpan<float> interleavedStereo, int sampleRate)
    {
        if (sampleRate != SampleRate)
        {
            // Opus takes 48 kHz; the mixer runs at it unless told otherwise.
            Interlocked.Add(ref _wrongRate, interleavedStereo.Length);
            return;
        }

        if (_ring.TryWrite(interleavedStereo) && _ring.Available >= FrameSamples * Channels)
        {
            _filled.Set();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _filled.Set();
        _thread.Join(TimeSpan.FromSeconds(2));
        _filled.Dispose();
    }

    private void Run()
    {
        var pcm = new float[FrameSamples * Channels];
        var packet = new byte[4000];
        while (!_stopping)
        {
            // An owned thread waiting on its own event, with a timeout so that it always sees a stop.
            _filled.WaitOne(TimeSpan.FromMilliseconds(100));
            while (!_stopping && _ring.TryRead(pcm))
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                var length = _encoder.Encode(pcm, FrameSamples, packet, packet.Length);
                Interlocked.Add(ref _encodeTicks, System.Diagnostics.Stopwatch.GetTimestamp() - started);
                Interlocked.Add(ref _encodedFrames, FrameSamples);
                if (length <= 0)
                {
                    continue;
                }

                _writer.Add(packet.AsSpan(0, length), FrameSamples);
                if (_writer.PendingPackets >= _packetsPerPage && _writer.Flush() is { } page)
                {
                    _page(page);
                }
            }
        }
    }
}
