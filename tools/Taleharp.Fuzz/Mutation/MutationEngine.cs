/*
 * Turns seeds into playable inputs, drawing all its choices from the Random passed in. Next picks
 * a seed of the format and feeds each mutation's output into the following one, collecting
 * descriptions on the way; Mutate chooses between format-aware and generic damage for each step.
 * The seed tables are filled in the constructor and only read afterwards.
 */
using Taleharp.Fuzz.Formats;

namespace Taleharp.Fuzz.Mutation;

/// <summary>Makes inputs: a seed of the format, one to three mutations (mostly ones that know the format), and a way to play it.</summary>
internal sealed class MutationEngine
{
    private readonly Dictionary<string, Seed[]> _byFormat;
    private readonly Seed[] _all;

    public MutationEngine(IReadOnlyList<Seed> seeds)
    {
        _all = [.. seeds];
        _byFormat = seeds.GroupBy(s => s.Format).ToDictionary(g => g.Key, g => g.ToArray());
    }

    public IReadOnlyCollection<string> Formats => _byFormat.Keys;

    public FuzzInput Next(string format, Random rng)
    {
        // The format must be one of Formats; another key throws.
        var seeds = _byFormat[format];
        var seed = seeds[rng.Next(seeds.Length)];
        // No clone is made here, so a mutator must not write to the array it receives.
        var data = seed.Data;
        var steps = new List<string> { seed.Name };
        // Three in four inputs get one mutation; the rest get two or three.
        var count = 1 + (rng.Next(4) == 0 ? rng.Next(1, 3) : 0);
        for (var i = 0; i < count; i++)
        {
            var mutated = Mutate(format, data, rng);
            data = mutated.Data;
            steps.Add(mutated.Description);
        }

        // Fractions reach 1.2, so about one seek in six aims past the end.
        double? seek = rng.Next(4) == 0 ? rng.NextDouble() * 1.2 : null;
        var loop = rng.Next(4) == 0;
        var stream = rng.Next(3) == 0;
        return new FuzzInput(format, data, string.Join("; ", steps), seek, loop, stream);
    }

    private Mutated Mutate(string format, byte[] data, Random rng)
    {
        if (rng.Next(10) < 7)
        {
            return format switch
            {
                "ogg" => OggMutator.Mutate(data, rng),
                "mp3" => Mp3Mutator.Mutate(data, rng),
                _ => WavMutator.Mutate(data, rng),
            };
        }

        // Mostly another file of the same format, so a splice keeps a plausible header.
        var others = rng.Next(4) == 0 ? _all : _byFormat[format];
        var generic = GenericMutator.Mutate(data, others[rng.Next(others.Length)].Data, rng);
        if (format == "ogg" && rng.Next(2) == 0)
        {
            return generic with { Data = OggFile.FixCrcs(generic.Data), Description = generic.Description + " (page checksums fixed)" };
        }

        return generic;
    }
}
