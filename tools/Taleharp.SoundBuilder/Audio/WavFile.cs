/*
 * Writes a fixed header and then the clip's samples unchanged, with no scaling or clipping,
 * replacing any existing file at the path.
 */
namespace Taleharp.SoundBuilder.Audio;

/// <summary>Writes 32-bit float stereo WAV, the hand-over format between the mixer and ffmpeg.</summary>
public static class WavFile
{
    public static void Write(string path, AudioClip clip)
    {
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        var dataBytes = clip.Samples.Length * 4;
        w.Write("RIFF"u8);
        // Counts what follows this field: 4 bytes for "WAVE", 24 for the format chunk and 8 for
        // the data chunk's header, plus the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // Format tag 3 means IEEE float.
        w.Write((short)3);
        w.Write((short)AudioClip.Channels);
        w.Write(AudioClip.Rate);
        w.Write(AudioClip.Rate * AudioClip.Channels * 4);
        w.Write((short)(AudioClip.Channels * 4));
        w.Write((short)32);
        w.Write("data"u8);
        w.Write(dataBytes);
        var bytes = new byte[dataBytes];
        Buffer.BlockCopy(clip.Samples, 0, bytes, 0, dataBytes);
        w.Write(bytes);
    }
}
