using System.Globalization;
using Taleharp.Audio.Decoding;

namespace Taleharp.Audio.MemoryHarness;

/// <summary>
/// What one decoder allocates for each thing a clip asks of it, on this thread alone: its open,
/// a second of sound decoded, a move to a random frame, and a replay from the start with its
/// first block. The --alloc run gives the process's rates; this says which operation they come from.
/// </summary>
internal static class AllocationOps
{
    private const int Repeats = 20;

    public static int Run(string[] args)
    {
        // Usage: --alloc-ops FILE [FILE...]
        if (args.Length < 1 || !args.All(File.Exists))
        {
            Console.Error.WriteLine("usage: Taleharp.Audio.MemoryHarness --alloc-ops FILE [FILE...]");
            return 2;
        }

        var inv = CultureInfo.InvariantCulture;
        foreach (var path in args)
        {
            // Once untimed, so what is measured is not the first use of each code path.
            Open(path).Dispose();
            var before = GC.GetAllocatedBytesForCurrentThread();
            using var decoder = Open(path);
            var open = GC.GetAllocatedBytesForCurrentThread() - before;

            var block = new float[960];
            for (var i = 0; i < 100; i++)
            {
                decoder.Read(block);
            }

            before = GC.GetAllocatedBytesForCurrentThread();
            var frames = 0L;
            for (var i = 0; i < 2000 && decoder.Read(block) is var n and > 0; i++)
            {
                frames += n;
            }

            var perSecond = (GC.GetAllocatedBytesForCurrentThread() - before) / Math.Max(1.0, frames / (double)decoder.SampleRate);
            var random = new Random(22);
            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Repeats; i++)
            {
                decoder.Seek(random.NextInt64(Math.Max(1, decoder.LengthFrames)));
                decoder.Read(block);
            }

            var move = (GC.GetAllocatedBytesForCurrentThread() - before) / Repeats;
            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Repeats; i++)
            {
                decoder.Read(block);
                decoder.Seek(0);
                decoder.Read(block);
            }

            var replay = (GC.GetAllocatedBytesForCurrentThread() - before) / Repeats;
            Console.WriteLine(string.Join(' ', [
                $"file={Path.GetFileName(path)}",
                $"open_kb={(open / 1024.0).ToString("0.0", inv)}",
                $"kb_per_s_of_sound={(perSecond / 1024.0).ToString("0.0", inv)}",
                $"move_kb={(move / 1024.0).ToString("0.0", inv)}",
                $"replay_kb={(replay / 1024.0).ToString("0.0", inv)}",
            ]));
        }

        return 0;
    }

    private static SourceDecoder Open(string path)
    {
        var stream = File.OpenRead(path);
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".ogg" => new VorbisDecoder(stream),
            ".wav" => new WavDecoder(stream),
            _ => new Mp3Decoder(stream),
        };
    }
}
