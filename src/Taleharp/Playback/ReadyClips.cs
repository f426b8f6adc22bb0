using Taleharp.Audio;
using Taleharp.Platform;

namespace Taleharp.Playback;

/// <summary>
/// The clips of what is on screen, opened ahead so that a first tap finds its clip open, within a
/// fixed budget of the samples they hold: each opened ahead holds its first block (a short one all
/// its frames once a tap has it decoded whole, or when it was open already).
/// The paths come most wanted first; the budget goes to them in that order, a clip that does not
/// fit in what is left is passed over for the next, and a new list spends it again from the top
/// (what the new list leaves out is let go at once). The kept bytes never pass the budget.
/// </summary>
/// <remarks>
/// A clip's size is known only once its file is open, so a few open at a time on the loader's
/// opener thread, where a tap's open waits behind at most these few.
/// </remarks>
public sealed class ReadyClips(ClipLoader loader, long budgetBytes = ReadyClips.DefaultBudgetBytes)
{
    /// <summary>8 MB: the first blocks of some sixty long sounds or a hundred and twenty short ones (a dozen short effects whole).</summary>
    public const long DefaultBudgetBytes = 8L << 20;

    /// <summary>Opens asked for at once: a tap's open queues behind no more than these.</summary>
    public const int MostOpening = 2;

    private readonly Dictionary<string, AudioClip> _kept = new(StringComparer.Ordinal);
    private readonly List<(string Path, PendingClip Clip)> _opening = [];

    // Paths that gave no clip: tried again only in a later list. Those that did not fit: until the budget is spent again.
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);
    private readonly HashSet<string> _passedOver = new(StringComparer.Ordinal);
    private string[] _wanted = [];

    public long BudgetBytes { get; } = budgetBytes;

    /// <summary>Bytes of samples the kept clips hold, as each counts them (<see cref="MixerClip.HeldBytes"/>).</summary>
    public long KeptBytes { get; private set; }

    public IReadOnlyCollection<string> KeptPaths => _kept.Keys;

    /// <summary>Opens are under way: the caller pumps again soon, not at the idle window's pace.</summary>
    public bool IsOpening => _opening.Count > 0;

    /// <summary>The kept clip of a path, if it is kept.</summary>
    public AudioClip? Find(string path) => _kept.GetValueOrDefault(path);

    /// <summary>What is on screen now, most wanted first; the same list again changes nothing.</summary>
    public void Want(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);

        // A sound both shown and in a scene comes twice: the list is compared as it is kept, once each.
        string[] wanted = [.. paths.Distinct(StringComparer.Ordinal)];
        if (wanted.AsSpan().SequenceEqual(_wanted))
        {
            return;
        }

        _wanted = wanted;
        _refused.Clear();
        _passedOver.Clear();
        Spend();
    }

    /// <summary>Once a frame: the clips opened since take their place, and the next ones are asked for.</summary>
    public void Pump()
    {
        var settled = false;
        for (var i = 0; i < _opening.Count; i++)
        {
            var (path, clip) = _opening[i];
            if (!clip.IsSettled)
            {
                continue;
            }

            _opening.RemoveAt(i--);
            settled = true;
            if (!clip.IsReady)
            {
                _refused.Add(path);
            }
            else if (Array.IndexOf(_wanted, path) >= 0)
            {
                _kept[path] = clip;
            }
        }

        if (settled)
        {
            Spend();
        }
    }

    /// <summary>Walks the list from the top: the kept that fit stay, the rest go, and what is not open yet is asked for.</summary>
    private void Spend()
    {
        var wanted = new HashSet<string>(_wanted, StringComparer.Ordinal);
        foreach (var path in _kept.Keys.Where(p => !wanted.Contains(p)).ToList())
        {
            _kept.Remove(path);
        }

        _opening.RemoveAll(o => !wanted.Contains(o.Path));
        long spent = 0;
        foreach (var path in _wanted)
        {
            if (_kept.TryGetValue(path, out var clip))
            {
                var bytes = SizeOf(clip);
                if (spent + bytes <= BudgetBytes)
                {
                    spent += bytes;
                    continue;
                }

                _kept.Remove(path);
                _passedOver.Add(path);
                continue;
            }

            if (_opening.Count >= MostOpening || spent >= BudgetBytes || _refused.Contains(path) || _passedOver.Contains(path) || _opening.Exists(o => o.Path == path))
            {
                continue;
            }

            switch (loader.Prepare(path))
            {
                case null:
                    _refused.Add(path);
                    break;
                case PendingClip { IsSettled: false } pending:
                    _opening.Add((path, pending));
                    break;
                case PendingClip { IsReady: false }:
                    _refused.Add(path);
                    break;
                case var open when spent + SizeOf(open) <= BudgetBytes:
                    _kept[path] = open;
                    spent += SizeOf(open);
                    break;
                default:
                    _passedOver.Add(path);
                    break;
            }
        }

        KeptBytes = spent;
    }

    private static long SizeOf(AudioClip clip) => clip is MixerClip held ? held.HeldBytes : clip.LengthFrames * 2 * sizeof(float);
}
