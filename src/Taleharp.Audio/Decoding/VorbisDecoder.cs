using NVorbis;

namespace Taleharp.Audio.Decoding;

/// <summary>
/// Ogg Vorbis through NVorbis, a managed decoder. The file is checked and measured first
/// (<see cref="OggVorbisLayout"/>), and NVorbis reads only the checked view of it, packet by
/// packet through <see cref="OggPacketProvider"/>. Its decoder is set up once per file: a replay
/// or a seek starts it again at a packet rather than building a new one, whose codebooks are some
/// hundreds of kilobytes.
/// </summary>
internal sealed class VorbisDecoder : SourceDecoder
{
    /// <summary>Vorbis spends at least about a byte per 1024-frame block, even on silence.</summary>
    private const int MaxFramesPerByte = 1100;

    private readonly CheckedOggStream _stream;
    private readonly OggVorbisLayout _layout;
    private readonly OggPacketProvider _packets;
    private StreamDecoder _reader;
    private readonly int _channels;
    private readonly float[] _block;
    private long _frame;

    // The next of the layout's reset points a decode reaches.
    private int _nextReset;

    public VorbisDecoder(Stream stream, Action<string>? log = null)
    {
        var bytes = stream.Length;
        var layout = OggVorbisLayout.Read(stream);
        _layout = layout;
        if (layout.StoppedBecause is { } why)
        {
            log?.Invoke($"plays up to byte {layout.ValidEnd} of {bytes}: {why}");
        }

        if (layout.Gaps.Count > 0)
        {
            // One line, however many stretches: a file damaged all over must not flood the log.
            var gap = layout.Gaps[0];
            var more = layout.Gaps.Count == 1 ? "" : $"; {layout.Gaps.Count - 1} more damaged stretches after it are passed over too";
            log?.Invoke($"damaged at {Clock(gap.Frame, layout.Setup.SampleRate)}: bytes {gap.From} to {gap.To} are passed over ({gap.Why}), and it plays on after them{more}");
        }

        _stream = new CheckedOggStream(stream, layout);
        _packets = new OggPacketProvider(_stream, layout.Frames, layout.Setup);
        _reader = new StreamDecoder(_packets);
        _channels = _reader.Channels;
        if (_channels != layout.Setup.Channels || _reader.SampleRate != layout.Setup.SampleRate)
        {
            throw new InvalidDataException($"Vorbis stream declares {_channels} channels at {_reader.SampleRate} Hz.");
        }

        SampleRate = _reader.SampleRate;
        _block = new float[4096 * _channels];

        // A cut stream is decoded whole rather than streamed, as its end is not marked.
        LengthWasCounted = !layout.Ended;
        LengthFrames = Plausible(layout.Frames, bytes, MaxFramesPerByte);
        if (layout.Gaps.Count > 0)
        {
            DamagedAt = TimeSpan.FromSeconds((double)layout.Gaps[0].Frame / SampleRate);
        }
    }

    public override int Read(Span<float> stereo)
    {
        var frames = FramesToRead(stereo, _block.Length / _channels, _frame);
        if (frames <= 0)
        {
            return 0;
        }

        var resets = _layout.Resets;
        if (SeeksQuickly && _nextReset < resets.Count)
        {
            if (_frame >= resets[_nextReset].Frame)
            {
                StartAt(resets[_nextReset], resets[_nextReset].Frame);
            }

            if (_nextReset < resets.Count)
            {
                frames = (int)Math.Min(frames, resets[_nextReset].Frame - _frame);
            }
        }

        var samples = _reader.Read(_block, 0, frames * _channels);
        if (samples == 0 && SeeksQuickly && _nextReset < resets.Count)
        {
            // The damaged stretch decoded to fewer frames than counted: silence up to where a fresh decode takes over.
            stereo[..(frames * 2)].Clear();
            _frame += frames;
            return frames;
        }

        frames = samples / _channels;
        ToStereo(_block, _channels, frames, stereo);
        _frame += frames;
        return frames;
    }

    public override long Position => _frame;

    public override bool SeeksQuickly => _layout.SeeksFromPages;

    public override bool SeeksWithoutDecoding => false;

    /// <summary>
    /// Starts a fresh decode at the last page whose output begins at or before
    /// <paramref name="frame"/>, at the last packet on from there whose output does (unless the
    /// decode already is a little before the frame), then decodes up to the frame: a Vorbis
    /// packet's output depends only on it and the packet before, so from the second packet of a
    /// decode on the samples are those of a decode from the start.
    /// </summary>
    public override void Seek(long frame)
    {
        if (!SeeksQuickly)
        {
            base.Seek(frame);
            return;
        }

        frame = Math.Clamp(frame, 0, LengthFrames);
        var point = PointBefore(frame);
        if (frame < _frame || (point?.Frame ?? 0) > _frame || frame - _frame > 2 * _layout.Setup.LongBlock)
        {
            StartAt(point, frame);
        }

        var decoded = 0;
        while (!DecodeToward(frame, int.MaxValue, ref decoded))
        {
        }
    }

    public override void Dispose()
    {
        _reader.Dispose();
        _stream.Dispose();
    }

    protected override void Rewind() => StartAt(null, 0);

    private static string Clock(long frame, int rate) => TimeSpan.FromSeconds(frame / rate).ToString(@"h\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A fresh decode at the page of <paramref name="point"/>, or at the start, from its last packet
    /// after which the output begins at or before <paramref name="target"/>. The library's seek
    /// clears its decoder and decodes the first two packets, which is what a decoder set up afresh
    /// does before its first sample; the packets come from where the provider was moved, as
    /// <see cref="OggPacketProvider.SeekTo"/> lands where it is told.
    /// </summary>
    private void StartAt(OggSeekPoint? point, long target)
    {
        _stream.StartAt(point);
        _packets.Restart(_layout.HeaderEnd);
        _frame = _packets.SkipToward(point?.Frame ?? 0, target);
        try
        {
            _reader.SeekTo(_frame);
        }
        catch (InvalidOperationException)
        {
            // One of the two packets did not decode (damage a fresh decoder steps over): a new
            // decoder, which reads the headers the view shows before the page, and steps over it.
            _packets.Restart(0);
            _reader = new StreamDecoder(_packets);
            _frame = point?.Frame ?? 0;
        }

        var resets = _layout.Resets;
        _nextReset = 0;
        while (_nextReset < resets.Count && resets[_nextReset].Frame <= _frame)
        {
            _nextReset++;
        }
    }

    /// <summary>The last seek point whose output begins at or before <paramref name="frame"/>; null for the start (a damaged first page is no seek point).</summary>
    private OggSeekPoint? PointBefore(long frame)
    {
        var points = _layout.SeekPoints;
        var lo = 0;
        var hi = points.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (points[mid].Frame <= frame)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo == 0 ? null : points[lo - 1];
    }
}
