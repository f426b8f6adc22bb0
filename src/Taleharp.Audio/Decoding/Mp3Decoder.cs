using NLayer;

namespace Taleharp.Audio.Decoding;

/// <summary>
/// MPEG audio through NLayer, a managed decoder. When the encoder left a LAME/Info tag, the
/// encoder delay and padding it records are cut, so the clip holds exactly the encoded sound and
/// loops without a gap.
/// </summary>
internal sealed class Mp3Decoder : SourceDecoder
{
    /// <summary>The smallest MPEG frames carry about 30 frames of sound per byte.</summary>
    private const int MaxFramesPerByte = 30;

    /// <summary>The delay every layer III decoder adds on top of the encoder's.</summary>
    private const int DecoderDelay = 529;

    private readonly MpegFile _file;
    private readonly int _channels;
    private readonly float[] _block;
    private long _toSkip;
    private long _frame;

    public Mp3Decoder(Stream stream)
    {
        var bytes = stream.Length;
        var gapless = Mp3GaplessInfo.Read(stream);
        stream.Position = 0;
        _file = new MpegFile(stream);
        try
        {
            _channels = _file.Channels;
            if (_channels is < 1 or > 2 || _file.SampleRate is < 8000 or > 48000)
            {
                throw new InvalidDataException($"MPEG stream declares {_channels} channels at {_file.SampleRate} Hz.");
            }

            SampleRateValue = _file.SampleRate;
            var decoded = _file.Length / sizeof(float) / _channels;
            var length = decoded;
            if (gapless is { } g && g.Delay + g.Padding < decoded)
            {
                _toSkip = g.Delay + DecoderDelay;
                length = Math.Max(0, decoded - g.Delay - g.Padding);
            }

            LengthValue = Plausible(length, bytes, MaxFramesPerByte);
            _block = new float[4608 * _channels];
        }
        catch
        {
            _file.Dispose();
            throw;
        }
    }

    public override int SampleRate => SampleRateValue;

    public override long LengthFrames => LengthValue;

    private int SampleRateValue { get; }

    private long LengthValue { get; }

    public override int Read(Span<float> stereo)
    {
        while (true)
        {
            var frames = (int)Math.Min(Math.Min(stereo.Length / 2, _block.Length / _channels), LengthValue - _frame);
            if (frames <= 0)
            {
                return 0;
            }

            var want = (int)Math.Min(_block.Length / _channels, frames + _toSkip);
            var got = _file.ReadSamples(_block.AsSpan(0, want * _channels)) / _channels;
            if (got <= 0)
            {
                return 0;
            }

            var skip = (int)Math.Min(_toSkip, got);
            _toSkip -= skip;
            var usable = Math.Min(got - skip, frames);
            if (usable <= 0)
            {
                // Each round consumes input, so skipping the encoder delay ends.
                continue;
            }

            ToStereo(_block.AsSpan(skip * _channels), _channels, usable, stereo);
            _frame += usable;
            return usable;
        }
    }

    public override void Dispose() => _file.Dispose();
}
