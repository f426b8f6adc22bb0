/*
 * Gives audio tests a temp folder of their own and WAV bytes built in memory from a sample
 * function, so a test knows the value of each sample it reads back. Wav encodes the samples and
 * puts a 44-byte header in front; MarkerWav feeds it Marker, and Write puts the bytes on disk and
 * returns the path. Marker values repeat after 4000 frames, so a sample tells its frame only
 * within such a stretch. Paths from Write are good until Dispose deletes the folder.
 */
using System.Buffers.Binary;

namespace Taleharp.Audio.Tests;

/// <summary>Fixture paths and generated WAV files in a folder of their own, deleted on dispose.</summary>
public sealed class TestFiles : IDisposable
{
    public TestFiles()
    {
        Folder = Path.Combine(Path.GetTempPath(), "taleharp-audio-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    public string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A WAV file whose frame i holds <paramref name="sample"/>(i, channel).</summary>
    public static byte[] Wav(int rate, int channels, int bits, bool isFloat, int frames, Func<int, int, double> sample)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[frames * channels * bytesPerSample];
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                var s = Math.Clamp(sample(i, c), -1.0, 1.0);
                // Channels are interleaved: for 16-bit stereo, frame 3 on channel 1 starts at byte
                // ((3 * 2) + 1) * 2 = 14.
                var at = ((i * channels) + c) * bytesPerSample;
                var span = data.AsSpan(at);
                switch (bits, isFloat)
                {
                    case (8, false):
                        // 8-bit WAV samples are unsigned with silence at 128; 1.0 would give 256,
                        // so it is clamped to 255.
                        data[at] = (byte)Math.Clamp(Math.Round((s * 128) + 128), 0, 255);
                        break;
                    case (16, false):
                        // 1.0 scales to 32768, one more than a short holds; without the clamp the
                        // cast could not keep it at full scale.
                        BinaryPrimitives.WriteInt16LittleEndian(span, (short)Math.Clamp(Math.Round(s * 32768), -32768, 32767));
                        break;
                    case (24, false):
                        var v = (int)Math.Clamp(Math.Round(s * 8388608), -8388608, 8388607);
                        // Low byte first, written by hand because BinaryPrimitives has no 24-bit
                        // writer.
                        data[at] = (byte)v;
                        data[at + 1] = (byte)(v >> 8);
                        data[at + 2] = (byte)(v >> 16);
                        break;
                    case (32, false):
                        BinaryPrimitives.WriteInt32LittleEndian(span, (int)Math.Clamp(Math.Round(s * 2147483648.0), int.MinValue, int.MaxValue));
                        break;
                    case (32, true):
                        BinaryPrimitives.WriteSingleLittleEndian(span, (float)s);
                        break;
                    default:
                        // Writes eight bytes, so this case is for 64-bit float samples.
                        BinaryPrimitives.WriteDoubleLittleEndian(span, s);
                        break;
                }
            }
        }

        var file = new byte[44 + data.Length];
        var f = file.AsSpan();
        "RIFF"u8.CopyTo(f);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(f[4..], 36 + data.Length);
        "WAVEfmt "u8.CopyTo(f[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[16..], 16);
        // Format tag 3 is IEEE float, 1 is integer PCM.
        BinaryPrimitives.WriteInt16LittleEndian(f[20..], (short)(isFloat ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(f[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f[24..], rate);
        // Bytes per second: 48000 Hz, stereo, 32 bits gives 48000 * 2 * 4 = 384000.
        BinaryPrimitives.WriteInt32LittleEndian(f[28..], rate * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(f[32..], (short)(channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(f[34..], (short)bits);
        "data"u8.CopyTo(f[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[40..], data.Length);
        data.CopyTo(f[44..]);
        return file;
    }

    /// <summary>
    /// A 48 kHz float clip whose left sample at frame i is <see cref="Marker"/>(i) and right is its
    /// negative, so the mix shows exactly which frame sounded.
    /// </summary>
    public static byte[] MarkerWav(int frames) =>
        Wav(48000, 2, 32, true, frames, (i, c) => c == 0 ? Marker(i) : -Marker(i));

    /// <summary>Distinct, exactly representable values below the limiter's knee.</summary>
    public static float Marker(long frame) => (((frame % 4000) + 1) / 8192f);

    public void Dispose()
    {
        // An IOException, as from a file still in use, leaves the folder behind rather than
        // failing the test; other exceptions still surface.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
