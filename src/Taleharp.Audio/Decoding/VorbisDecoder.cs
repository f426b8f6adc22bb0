using NVorbis;

namespace Taleharp.Audio.Decoding;

/// <summary>
/// Ogg Vorbis through NVorbis, a managed decoder. The file is checked and measured first
/// (<see cref="OggVorbisLayout"/>), and NVorbis reads only the checked view of it.
/// </summary>
internal sealed class VorbisDecoder : SourceDecoder
{
    /// <summary>Vorbis spends at least about a byte per 1024-frame block, even on silence.</summary>
    private const int MaxFramesPerByte = 1100;

    private readonly CheckedOggStream _stream;
    private VorbisReader _reader;
    private readonly int _channels;
    private readonly float[] _block;
    private long _frame;

    public VorbisDecoder(Stream stream, Action<string>? log = null)
    {
        var bytes = stream.Length;
        var layout = OggVorbisLayout.Read(stream);
        if (layout.StoppedBecause is { } why)
        {
            log?.Invoke($"plays up to byte {layout.ValidEnd} of {bytes}: {why}");
        }

        _stream = new CheckedOggStream(stream, layout);
        _reader = new VorbisReader(_stream, closeOnDispose: false);
        try
        {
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
        _stream.ResetBudget();
        _reader = new VorbisReader(_stream, closeOnDispose: false);
        _frame = 0;
    }
}
