/*
 * Builds a complete WAV in memory, a 44-byte header followed by one 16-bit sample per frame, and
 * can save it to disk. Bytes does the work and Write passes its result on, so both give the same
 * content for the same length and rate.
 */
using System.Buffers.Binary;

namespace Taleharp.Testing;

/// <summary>Writes short 16-bit mono PCM WAV files (a quiet sine) for tests that need real files of a known length.</summary>
public static class WavFixture
{
    public const int Rate = 8000;

    public static byte[] Bytes(double seconds, int sampleRate = Rate)
    {
        var frames = (int)Math.Round(seconds * sampleRate);
        // Half a second at 8000 frames per second gives 4000 frames and 44 + 8000 = 8044 bytes.
        var bytes = new byte[44 + (frames * 2)];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(s, 0x52494646);
        // The RIFF size leaves out the 8 bytes of the tag and of this field itself.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(bytes.Length - 8));
        BinaryPrimitives.WriteUInt32BigEndian(s[8..], 0x57415645);
        BinaryPrimitives.WriteUInt32BigEndian(s[12..], 0x666d7420);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        BinaryPrimitives.WriteUInt32BigEndian(s[36..], 0x64617461);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)(frames * 2));
        for (var i = 0; i < frames; i++)
        {
            var v = (short)(3000 * Math.Sin(2 * Math.PI * 440 * i / sampleRate));
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], v);
        }

        return bytes;
    }

    /// <summary>Writes the file, making its folder; returns the path.</summary>
    public static string Write(string path, double seconds, int sampleRate = Rate)
    {
        // The path needs a folder part: a bare file name yields an empty folder name, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Bytes(seconds, sampleRate));
        return path;
    }
}
