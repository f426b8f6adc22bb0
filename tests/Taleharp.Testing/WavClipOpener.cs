/*
 * Finds the length and sample rate of a WAV by walking its RIFF chunks from the given offset, and
 * returns them as a ManualClip named after the file. The format chunk has to come before the data
 * chunk, because the frame count is worked out from its channel count and bit depth. The walk ends
 * at the first data chunk, and the samples themselves are not read.
 */
using System.Buffers.Binary;
using Taleharp.Platform;

namespace Taleharp.Testing;

/// <summary>
/// Opens PCM WAV files (or a WAV stored as a byte range of a larger file) as clips of their real
/// length, for <see cref="ManualAudioOutput.FileOpener"/>. Reads only the header.
/// </summary>
public static class WavClipOpener
{
    public static AudioClip Open(string path, long offset = 0, long length = -1)
    {
        using var file = File.OpenRead(path);
        // A negative length stretches the range to the end of the file, whatever the offset.
        var end = length < 0 ? file.Length : offset + length;
        if (offset < 0 || end > file.Length)
        {
            throw new IOException($"{path}: range {offset}+{length} lies outside the file of {file.Length} bytes");
        }

        file.Position = offset;
        var riff = new byte[12];
        file.ReadExactly(riff);
        if (BinaryPrimitives.ReadUInt32BigEndian(riff) != 0x52494646 || BinaryPrimitives.ReadUInt32BigEndian(riff.AsSpan(8)) != 0x57415645)
        {
            throw new InvalidDataException($"{path}: not a WAV file at offset {offset}");
        }

        int channels = 0, rate = 0, bits = 0;
        var chunk = new byte[8];
        while (file.Position + 8 <= end)
        {
            file.ReadExactly(chunk);
            var id = BinaryPrimitives.ReadUInt32BigEndian(chunk);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk.AsSpan(4));
            if (id == 0x666d7420)
            {
                var fmt = new byte[16];
                file.ReadExactly(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                // Sixteen bytes are already read, and RIFF pads odd chunks to an even size: a size
                // of 18 skips 2 more bytes.
                file.Position += size - 16 + (size & 1);
            }
            else if (id == 0x64617461)
            {
                if (channels == 0 || bits == 0)
                {
                    throw new InvalidDataException($"{path}: data before the format chunk");
                }

                // A declared size beyond the range is cut to the bytes left; 16000 bytes of 16-bit
                // mono then give 16000 / (1 * 16 / 8) = 8000 frames.
                var dataSize = Math.Min(size, end - file.Position);
                return new ManualClip(Path.GetFileName(path), dataSize / (channels * bits / 8), rate);
            }
            else
            {
                file.Position += size + (size & 1);
            }
        }

        throw new InvalidDataException($"{path}: no audio data");
    }
}
