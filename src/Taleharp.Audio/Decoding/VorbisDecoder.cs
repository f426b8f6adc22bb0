using NVorbis;

namespace Taleharp.Audio.Decoding;

/// <summary>Ogg Vorbis through NVorbis, a managed decoder.</summary>
internal sealed class VorbisDecoder : SourceDecoder
{
    /// <summary>Vorbis spends at least about a byte per 1024-frame block, even on silence.</summary>
    private const int MaxFramesPerByte = 1100;

    private readonly Stream _stream;
    private VorbisReader _reader;
    private readonly int _channels;
    private readonly float[] _block;
    private long _frame;

    public VorbisDecoder(Stream stream)
    {
        var bytes = stream.Length;
        _stream = stream;
        _reader = new VorbisReader(stream, closeOnDispose: false);
        try
        {
            _channels = _reader.Channels;
            if (_channels < 1 || _reader.SampleRate is < 1000 or > 768_000)
            {
                throw new InvalidDataException($"Vorbis stream declares {_channels} channels at {_reader.SampleRate} Hz.");
            }

            SampleRate = _reader.SampleRate;
            _block = new float[4096 * _channels];
            var total = _reader.TotalSamples;
            if (total <= 0)
            {
                // A cut stream has no page with its length: count what decodes, then start again.
                total = CountFrames(Plausible(MaxFrames, bytes, MaxFramesPerByte));
                _reader.Dispose();
                stream.Position = 0;
                _reader = new VorbisReader(stream, closeOnDispose: false);
                LengthWasCounted = true;
            }

            LengthFrames = Plausible(total, bytes, MaxFramesPerByte);
        }
        catch
        {
            _reader.Dispose();
            throw;
        }
    }

    public override int Read(Span<float> stereo)
    {
        var frames = FramesToRead(stereo, _block.Length / _channels, _frame);
        if (frames <= 0)
        {
            return 0;
        }

        var samples = _reader.ReadSamples(_block.AsSpan(0, frames * _channels));
        frames = samples / _channels;
        ToStereo(_block, _channels, frames, stereo);
        _frame += frames;
        return frames;
    }

    public override long Position => _frame;

    public override void Dispose()
    {
        _reader.Dispose();
        _stream.Dispose();
    }

    protected override void Rewind()
    {
        // A fresh reader: the reader's own seek to the start does not always give the samples of a first decode.
        _reader.Dispose();
        _stream.Position = 0;
        _reader = new VorbisReader(_stream, closeOnDispose: false);
        _frame = 0;
    }

    private long CountFrames(long most)
    {
        var frames = 0L;
        try
        {
            int samples;
            while (frames < most && (samples = _reader.ReadSamples(_block)) > 0)
            {
                frames += samples / _channels;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Damaged further on: the frames before the damage are the clip.
        }

        return frames;
    }
}
