using System.Buffers.Binary;
using System.Text;

namespace Taleharp.Fuzz.Formats;

/// <summary>Writes small WAV seeds and walks the chunks of a WAV file.</summary>
internal static class WavFile
{
    public const ushort Pcm = 1;
    public const ushort Float = 3;
    public const ushort ALaw = 6;
    public const ushort MuLaw = 7;
    public const ushort Extensible = 0xFFFE;

    /// <summary>
    /// Chunks after the 12-byte RIFF header, each where the one before ends (with its pad byte),
    /// up to the first one whose header does not fit.
    /// </summary>
    public static List<WavChunk> Chunks(ReadOnlySpan<byte> file)
    {
        var chunks = new List<WavChunk>();
        long at = 12;
        while (at + 8 <= file.Length)
        {
            var id = Encoding.ASCII.GetString(file.Slice((int)at, 4));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[((int)at + 4)..]);
            chunks.Add(new WavChunk(id, (int)at, size));
            at += 8L + size + (size & 1);
        }

        return chunks;
    }

    /// <summary>
    /// A sine (its octave on the right), or a square wave at a quarter of the rate, in the given
    /// sample format, with an optional LIST chunk before the data. A float file's square may be
    /// louder than full scale, as float files may be.
    /// </summary>
    public static byte[] Make(ushort format, int channels, int rate, int bits, double seconds, bool extensible, bool listChunk, double amplitude = 0.6, bool square = false)
    {
        var frames = (int)(rate * seconds);
        var blockAlign = channels * bits / 8;
        using var data = new MemoryStream();
        Span<byte> sample = stackalloc byte[8];
        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < channels; c++)
            {
                var t = (double)f / rate;
                var v = square ? amplitude * ((f / 2 % 2 == 0) ? 1 : -1) : amplitude * Math.Sin(2 * Math.PI * 440 * t * (c + 1));
                WriteSample(sample, format, bits, v);
                data.Write(sample[..(bits / 8)]);
            }
        }

        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write("RIFF"u8);
        w.Write(0u);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(extensible ? 40u : 16u);
        w.Write(extensible ? Extensible : format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * blockAlign);
        w.Write((ushort)blockAlign);
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(channels == 1 ? 4u : 3u);
            w.Write(format);
            ReadOnlySpan<byte> guidTail = [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];
            w.Write(guidTail);
        }

        if (listChunk)
        {
            var info = "INFOINAM\x05\0\0\0seed\0\0"u8;
            w.Write("LIST"u8);
            w.Write((uint)info.Length);
            w.Write(info);
        }

        w.Write("data"u8);
        w.Write((uint)data.Length);
        w.Write(data.ToArray());
        if ((data.Length & 1) != 0)
        {
            w.Write((byte)0);
        }

        w.Flush();
        var bytes = file.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    private static void WriteSample(Span<byte> to, ushort format, int bits, double v)
    {
        if (format == Float)
        {
            if (bits == 64)
            {
                BinaryPrimitives.WriteDoubleLittleEndian(to, v);
            }
            else
            {
                BinaryPrimitives.WriteSingleLittleEndian(to, (float)v);
            }

            return;
        }

        switch (bits)
        {
            case 8:
                to[0] = (byte)(128 + (int)(v * 127));
                break;
            case 16:
                BinaryPrimitives.WriteInt16LittleEndian(to, (short)(v * short.MaxValue));
                break;
            case 24:
                var s24 = (int)(v * 8_388_607);
                to[0] = (byte)s24;
                to[1] = (byte)(s24 >> 8);
                to[2] = (byte)(s24 >> 16);
                break;
            default:
                BinaryPrimitives.WriteInt32LittleEndian(to, (int)(v * int.MaxValue));
                break;
        }
    }
}
