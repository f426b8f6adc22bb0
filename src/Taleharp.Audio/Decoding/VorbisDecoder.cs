using NVorbis;

namespace Taleharp.Audio.Decoding;

/// <summary>Ogg Vorbis through NVorbis, a managed decoder.</summary>
internal sealed class VorbisDecoder : SourceDecoder
{
    /// <summary>Vorbis spends at least about a byte per 1024-frame block, even on silence.</summary>
    private const int MaxFramesPerByte = 1100;

    private readonly VorbisReader _reader;
    private readonly int _channels;
    private readonly float[] _block;
    private long _frame;

    public VorbisDecoder(Stream stream)
    {
        var bytes = stream.Length;
        _reader = new VorbisReader(stream, closeOnDispose: true);
        try
        {
            _channels = _reader.Channels;
            if (_channels < 1 || _reader.SampleRate is < 1000 or > 768_000)
            {
                throw new InvalidDataException($"Vorbis stream declares {_channels} channels at {_reader.SampleRate} Hz.");
            }

            SampleRateValue = _reader.SampleRate;
            LengthValue = Plausible(_reader.TotalSamples, bytes, MaxFramesPerByte);
            _block = new float[4096 * _channels];
        }
        catch
        {
            _reader.Dispose();
            throw;
        }
    }

    public override int SampleRate => SampleRateValue;

    public override long LengthFrames => LengthValue;

    private int SampleRateValue { get; }

    private long LengthValue { get; }

    public override int Read(Span<float> stereo)
    {
        var frames = (int)Math.Min(Math.Min(stereo.Length / 2, _block.Length / _channels), LengthValue - _frame);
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

    public override void Dispose() => _reader.Dispose();
}
