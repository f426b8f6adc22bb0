using Taleharp.Fuzz.Formats;

namespace Taleharp.Fuzz.Mutation;

/// <summary>The seeds: the checked-in Ogg and MP3 files, and WAV files written here in every sample format the decoder reads.</summary>
internal static class SeedSet
{
    public static List<Seed> Load(string folder)
    {
        var seeds = new List<Seed>();
        // Ordinal order does not depend on the file system or the culture, so a seed keeps its
        // index as long as the folder holds the same files.
        foreach (var path in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            // "Tone.OGG" gives "ogg"; a .wav file in the folder is passed over.
            var format = Path.GetExtension(path).TrimStart('.').ToLowerInvariant();
            if (format is "ogg" or "mp3")
            {
                seeds.Add(new Seed(Path.GetFileName(path), format, File.ReadAllBytes(path)));
            }
        }

        seeds.AddRange(WavSeeds());
        return seeds;
    }

    public static IEnumerable<Seed> WavSeeds()
    {
        yield return Wav("pcm8-mono-8k", WavFile.Pcm, 1, 8000, 8, extensible: false, list: false);
        yield return Wav("pcm16-stereo-44k", WavFile.Pcm, 2, 44100, 16, extensible: false, list: true);
        yield return Wav("pcm24-mono-22k", WavFile.Pcm, 1, 22050, 24, extensible: false, list: false);
        yield return Wav("pcm32-stereo-48k", WavFile.Pcm, 2, 48000, 32, extensible: false, list: false);
        yield return Wav("float32-stereo-44k", WavFile.Float, 2, 44100, 32, extensible: false, list: false);
        yield return Wav("float64-mono-32k", WavFile.Float, 1, 32000, 64, extensible: false, list: true);
        yield return Wav("ext-pcm16-stereo-48k", WavFile.Pcm, 2, 48000, 16, extensible: true, list: false);
        yield return Wav("ext-float32-mono-16k", WavFile.Float, 1, 16000, 32, extensible: true, list: false);

        // Companded: every byte is a valid code, so the PCM bytes written are noise of some level.
        yield return Wav("alaw-mono-8k", WavFile.ALaw, 1, 8000, 8, extensible: false, list: false);
        yield return Wav("mulaw-stereo-8k", WavFile.MuLaw, 2, 8000, 8, extensible: true, list: false);

        // Full scale and beyond, with the sharpest edges a file can hold: what makes a resampler overshoot.
        yield return Wav("pcm16-square-44k", WavFile.Pcm, 2, 44100, 16, extensible: false, list: false, amplitude: 1, square: true);
        yield return Wav("float32-loud-square-22k", WavFile.Float, 1, 22050, 32, extensible: false, list: false, amplitude: 1.9, square: true);
    }

    private static Seed Wav(string name, ushort format, int channels, int rate, int bits, bool extensible, bool list, double amplitude = 0.6, bool square = false) =>
        new(name + ".wav", "wav", WavFile.Make(format, channels, rate, bits, 0.1, extensible, list, amplitude, square));
}
