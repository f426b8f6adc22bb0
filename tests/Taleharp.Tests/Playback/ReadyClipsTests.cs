using Taleharp.Audio;
using Taleharp.Platform;
using Taleharp.Playback;
using Taleharp.Testing;

namespace Taleharp.Tests.Playback;

/// <summary>
/// The clips of what is on screen opened ahead within the budget, with a thousand own sounds of
/// the sizes such sounds can hold (short effects decoded whole, as one kept for replay is; long
/// sounds streamed, their first block), and a real screen's sounds opened ahead by the engine.
/// </summary>
public sealed class ReadyClipsTests : IDisposable
{
    private const long Budget = ReadyClips.DefaultBudgetBytes;

    private readonly HeadlessAudioOutput _audio = new();
    private readonly Dictionary<string, long> _sizes = new(StringComparer.Ordinal);
    private readonly List<string> _paths = [];

    public ReadyClipsTests()
    {
        var random = new Random(22);
        for (var i = 0; i < 1000; i++)
        {
            var path = $"Audio/SFX/Own sound {i:0000}";
            _paths.Add(path);

            // Two in three are effects of 0.2 to 10 s, decoded whole at 384 kB a second; the rest stream, holding their first block.
            _sizes[path] = random.Next(3) < 2 ? (long)(random.NextDouble() * 9.8 * 48_000 + 9_600) * 8 : ((16_384 * 2) + 64) * sizeof(float);
        }
    }

    public void Dispose() => _audio.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_kept_clips_never_pass_the_budget_and_are_the_most_wanted_that_fit_as_the_screen_changes(bool opensInBackground)
    {
        var loader = new SizedLoader(_sizes, opensInBackground ? _audio : null);

        // Some sounds are gone and some do not open: they are passed over, not waited for.
        loader.Missing.UnionWith([_paths[3], _paths[40]]);
        loader.Broken.UnionWith([_paths[5], _paths[41]]);
        var ready = new ReadyClips(loader);

        // The first screen: its armed one-shots (from the end of the list), then the rows, then the rest.
        List<string> first = [.. _paths[990..], .. _paths[..990]];
        Settle(ready, first, loader);
        Assert.Equal(Expected(first, loader), ready.KeptPaths.Order());

        // Another sub-category, with other one-shots armed: the budget goes to the new list from its top.
        List<string> second = [.. _paths[500..510], .. _paths[30..60], .. _paths[700..]];
        Settle(ready, second, loader);
        Assert.Equal(Expected(second, loader), ready.KeptPaths.Order());
        Assert.DoesNotContain(ready.KeptPaths, p => !second.Contains(p));
    }

    [Fact]
    public void A_list_that_fits_is_kept_whole_and_the_same_list_again_opens_nothing()
    {
        var loader = new SizedLoader(_sizes, _audio);
        var ready = new ReadyClips(loader);
        var rows = _paths.Where(p => _sizes[p] < 200_000).Take(20).ToList();

        Settle(ready, rows, loader);
        var opened = loader.Prepared;
        Settle(ready, [.. rows], loader);

        Assert.Equal(rows.Order(), ready.KeptPaths.Order());
        Assert.Equal(opened, loader.Prepared);
        Assert.Equal(20, opened);
    }

    [Fact]
    public void The_same_list_again_with_a_sound_twice_in_it_tries_no_broken_file_again()
    {
        var loader = new SizedLoader(_sizes, _audio);
        var ready = new ReadyClips(loader);
        var rows = _paths.Where(p => _sizes[p] < 200_000).Take(5).ToList();
        loader.Broken.Add(rows[0]);

        // A sound shown as a row and in a scene comes twice.
        List<string> screen = [.. rows, rows[1]];
        Settle(ready, screen, loader);
        var opened = loader.Prepared;
        Settle(ready, [.. screen], loader);

        Assert.Equal(5, opened);
        Assert.Equal(opened, loader.Prepared);
        Assert.Equal(rows.Skip(1).Order(), ready.KeptPaths.Order());
    }

    [Fact]
    public void A_whole_screen_of_short_effects_atmospheres_one_shots_and_scenes_opened_ahead_fits_in_the_budget()
    {
        // Real files opened ahead by the engine: a short effect holds its first block, a long sound its stream's.
        var folder = Directory.CreateTempSubdirectory("taleharp-ready-");
        using var mixer = new MixerAudioOutput(decodeInBackground: false);
        try
        {
            var n = 0;
            string Sound(double seconds)
            {
                var file = Path.Combine(folder.FullName, $"sound {n++}.wav");
                File.WriteAllBytes(file, WavFixture.Bytes(seconds, 44_100));
                return file;
            }

            // Most wanted first: the armed one-shots, the 30 rows of a sub-category of effects, the
            // atmosphere buttons, then six scenes (an atmosphere, a music track, three one-shots each).
            var random = new Random(22);
            double Effect() => 0.5 + (random.NextDouble() * 9.4);
            double Long() => 11 + (random.NextDouble() * 9);
            List<string> screen =
            [
                .. Enumerable.Range(0, 4).Select(_ => Sound(Effect())),
                .. Enumerable.Range(0, 30).Select(_ => Sound(Effect())),
                .. Enumerable.Range(0, 8).Select(_ => Sound(Long())),
                .. Enumerable.Range(0, 6).SelectMany(_ => new[] { Sound(Long()), Sound(Long()), Sound(Effect()), Sound(Effect()), Sound(Effect()) }),
            ];
            var loader = new FileLoader(mixer);
            var ready = new ReadyClips(loader);

            ready.Want(screen);

            Assert.Equal(screen.Order(), ready.KeptPaths.Order());
            Assert.InRange(ready.KeptBytes, 0, Budget);
            Assert.Equal(screen.Sum(p => ((MixerClip)loader.Opened[p]).HeldBytes), ready.KeptBytes);

            // Decoded whole, the same short effects alone would not: a smaller budget shows the order it is spent in.
            Assert.True(screen.Select(p => loader.Opened[p]).OfType<DecodedClip>().Sum(c => c.LengthFrames * 8L) > 2 * Budget);
            var small = new ReadyClips(loader, ready.KeptBytes / 2);
            small.Want(screen);
            long spent = 0;
            var top = screen.Where(p => (spent += ((MixerClip)loader.Opened[p]).HeldBytes) <= small.BudgetBytes || (spent -= ((MixerClip)loader.Opened[p]).HeldBytes) < 0).ToList();
            Assert.Equal(top.Order(), small.KeptPaths.Order());
            Assert.Equal(screen[..top.Count], top);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>Every open let finish, one step at a time, the budget and the opens in flight checked at each.</summary>
    private void Settle(ReadyClips ready, List<string> paths, SizedLoader loader)
    {
        ready.Want(paths);
        for (var steps = 0; ready.IsOpening; steps++)
        {
            Assert.InRange(_audio.HeldOpens, 0, ReadyClips.MostOpening);
            Assert.InRange(ready.KeptBytes, 0, Budget);
            Assert.True(steps < 2 * paths.Count, "the opens never end");
            _audio.FinishOpens();
            ready.Pump();
        }

        Assert.InRange(ready.KeptBytes, 0, Budget);
        Assert.Equal(ready.KeptPaths.Sum(p => _sizes[p]), ready.KeptBytes);
    }

    /// <summary>The list walked from its top, each clip that opens kept if it fits in what is left.</summary>
    private List<string> Expected(List<string> paths, SizedLoader loader)
    {
        var kept = new List<string>();
        long spent = 0;
        foreach (var path in paths.Where(p => !loader.Missing.Contains(p) && !loader.Broken.Contains(p)))
        {
            if (spent + _sizes[path] <= Budget)
            {
                spent += _sizes[path];
                kept.Add(path);
            }
        }

        return [.. kept.Order()];
    }

    private sealed class SizedLoader(Dictionary<string, long> sizes, HeadlessAudioOutput? opener) : ClipLoader
    {
        public HashSet<string> Missing { get; } = new(StringComparer.Ordinal);

        public HashSet<string> Broken { get; } = new(StringComparer.Ordinal);

        public int Prepared { get; private set; }

        public override AudioClip? Load(string path) => throw new InvalidOperationException("only opened ahead here");

        public override AudioClip? Prepare(string path)
        {
            if (Missing.Contains(path))
            {
                return null;
            }

            Prepared++;
            MixerClip Open() => Broken.Contains(path) ? throw new InvalidDataException($"{path}: not a sound") : new SizedClip(path, sizes[path]);
            if (opener is not null)
            {
                return opener.Opening(path, Open);
            }

            // Opened at once, a broken file opens as nothing.
            return Broken.Contains(path) ? null : Open();
        }
    }

    private sealed class FileLoader(MixerAudioOutput mixer) : ClipLoader
    {
        public Dictionary<string, AudioClip> Opened { get; } = new(StringComparer.Ordinal);

        public override AudioClip? Load(string path) => throw new InvalidOperationException("only opened ahead here");

        public override AudioClip? Prepare(string path) => Opened[path] = mixer.BeginPrepareClip(path);
    }

    private sealed class SizedClip(string name, long held) : MixerClip(name, 48_000 * 60, 48_000)
    {
        public override long HeldBytes => held;

        public override int CopyFrames(long startFrame, Span<float> stereo) => 0;
    }
}
