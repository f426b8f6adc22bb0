namespace Taleharp.Audio.Decoding;

/// <summary>
/// The filter tables one output has built, by rate pair, so the clips of one rate share one
/// table. Bounded: past <see cref="MaxKernels"/> the one used longest ago is dropped (clips that
/// hold it keep it until they go).
/// </summary>
internal sealed class ResampleKernels
{
    internal const int MaxKernels = 6;

    private readonly LinkedList<ResampleKernel> _recent = new();
    private readonly Lock _gate = new();

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _recent.Count;
            }
        }
    }

    public ResampleKernel Get(int from, int to)
    {
        lock (_gate)
        {
            for (var node = _recent.First; node is not null; node = node.Next)
            {
                if (node.Value.FromRate == from && node.Value.ToRate == to)
                {
                    _recent.Remove(node);
                    _recent.AddFirst(node);
                    return node.Value;
                }
            }
        }

        // Built outside the lock: a table takes a few milliseconds, and a second build of the same pair is harmless.
        var kernel = new ResampleKernel(from, to);
        lock (_gate)
        {
            _recent.AddFirst(kernel);
            while (_recent.Count > MaxKernels)
            {
                _recent.RemoveLast();
            }
        }

        return kernel;
    }
}
