using System.Numerics;

namespace Taleharp.Ui;

/// <summary>
/// Moves a node's position or scales its local scale to a target over a time, linearly, from
/// the value the node has when the tween starts. Tweens of one node may overlap; they advance in
/// the order they were started, so the one started last has the last word.
/// </summary>
public sealed class Tweener
{
    private readonly List<Tween> _tweens = [];

    public int ActiveCount => _tweens.Count;

    public void Move(UiNode node, Vector3 target, double seconds) =>
        Start(node, node.Position, target, seconds, static (n, v) => n.Position = v);

    public void Scale(UiNode node, Vector3 target, double seconds) =>
        Start(node, node.LocalScale, target, seconds, static (n, v) => n.LocalScale = v);

    internal void Advance(double delta)
    {
        if (_tweens.Count == 0)
        {
            return;
        }

        foreach (var t in _tweens.ToArray())
        {
            t.Elapsed += delta;
            var f = t.Duration <= 0 ? 1f : (float)Math.Min(1.0, t.Elapsed / t.Duration);
            t.Apply(t.Node, Vector3.Lerp(t.From, t.To, f));
            if (f >= 1f)
            {
                _tweens.Remove(t);
            }
        }
    }

    internal void Forget(IReadOnlyCollection<UiNode> nodes) => _tweens.RemoveAll(t => nodes.Contains(t.Node));

    private void Start(UiNode node, Vector3 from, Vector3 to, double seconds, Action<UiNode, Vector3> apply)
    {
        ArgumentNullException.ThrowIfNull(node);
        _tweens.Add(new Tween(node, from, to, Math.Max(0, seconds), apply));
    }

    private sealed class Tween(UiNode node, Vector3 from, Vector3 to, double duration, Action<UiNode, Vector3> apply)
    {
        public UiNode Node { get; } = node;

        public Vector3 From { get; } = from;

        public Vector3 To { get; } = to;

        public double Duration { get; } = duration;

        public Action<UiNode, Vector3> Apply { get; } = apply;

        public double Elapsed { get; set; }
    }
}
