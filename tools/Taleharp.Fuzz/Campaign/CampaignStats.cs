/*
 * Tallies what a run produces while several tasks report at once. Add folds one result into the
 * totals, the maxima and, for a failure, its group; the query methods sum or copy the dictionaries
 * under the same lock. A hang or crash that changed on its second try is counted apart through
 * NotRepeated, so it does not add to the input total by itself.
 */
using Taleharp.Fuzz.Running;

namespace Taleharp.Fuzz.Campaign;

/// <summary>Counts of outcomes by format and kind, and of failure groups; safe to add to from many tasks.</summary>
internal sealed class CampaignStats
{
    private readonly Dictionary<(string Format, OutcomeKind Kind), long> _counts = [];
    private readonly Dictionary<string, (long Count, string Example)> _groups = [];
    private readonly Dictionary<OutcomeKind, long> _notRepeated = [];
    private readonly object _gate = new();

    public long Inputs { get; private set; }


    public long MaxAllocated { get; private set; }

    public double MaxMilliseconds { get; private set; }

    public void Add(string format, WorkResult result, string? group, string description)
    {
        lock (_gate)
        {
            Inputs++;
            // Count takes _gate again, which is fine because a C# lock can be re-entered by the
            // thread that holds it.
            _counts[(format, result.Kind)] = Count(format, result.Kind) + 1;
            MaxAllocated = Math.Max(MaxAllocated, result.Allocated);
            // A hang has no finishing time of its own, so the maximum covers only inputs that
            // ended.
            if (result.Kind != OutcomeKind.Hang)
            {
                MaxMilliseconds = Math.Max(MaxMilliseconds, result.Milliseconds);
            }

            if (group is not null)
            {
                // The default tuple is used only when the group is new, so the example stays that
                // of the first input: a second one turns (1, first) into (2, first).
                var (count, example) = _groups.GetValueOrDefault(group, (0, $"{description} → {result.Detail}"));
                _groups[group] = (count + 1, example);
            }
        }
    }

    /// <summary>A hang or crash that did not happen again on a new worker.</summary>
    public void NotRepeated(OutcomeKind kind)
    {
        lock (_gate)
        {
            _notRepeated[kind] = _notRepeated.GetValueOrDefault(kind) + 1;
        }
    }

    public long NotRepeatedCount(OutcomeKind kind)
    {
        lock (_gate)
        {
            return _notRepeated.GetValueOrDefault(kind);
        }
    }

    public long Count(string format, OutcomeKind kind)
    {
        lock (_gate)
        {
            return _counts.GetValueOrDefault((format, kind));
        }
    }

    public long Count(OutcomeKind kind)
    {
        lock (_gate)
        {
            return _counts.Where(c => c.Key.Kind == kind).Sum(c => c.Value);
        }
    }

    public long InputsOf(string format)
    {
        lock (_gate)
        {
            return _counts.Where(c => c.Key.Format == format).Sum(c => c.Value);
        }
    }

    public List<(string Group, long Count, string Example)> Groups()
    {
        lock (_gate)
        {
            // The list is built inside the lock; a lazy query handed out instead would run after
            // the lock was released.
            return [.. _groups.OrderByDescending(g => g.Value.Count).Select(g => (g.Key, g.Value.Count, g.Value.Example))];
        }
    }
}
