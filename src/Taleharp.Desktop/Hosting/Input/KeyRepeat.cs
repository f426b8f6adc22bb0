using System.Collections.Frozen;
using Raylib_cs;

namespace Taleharp.Desktop.Hosting.Input;

/// <summary>
/// The repeat of a held editing or moving key: the first after <see cref="Delay"/>, then one
/// every <see cref="Interval"/>. Keys that toggle something (Space, M, the digits) never repeat,
/// so holding one a little long does not flip it back.
/// </summary>
internal sealed class KeyRepeat
{
    public const double Delay = 0.5;
    public const double Interval = 1.0 / 30.0;

    private static readonly FrozenSet<KeyboardKey> Repeating = new[]
    {
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.PageUp, KeyboardKey.PageDown,
    }.ToFrozenSet();

    private double _next;

    public KeyboardKey? Held { get; private set; }

    /// <summary>A key went down: it is the one that may repeat now, or none repeats.</summary>
    public void Pressed(KeyboardKey key, double now)
    {
        Held = Repeating.Contains(key) ? key : null;
        _next = now + Delay;
    }

    public void Released() => Held = null;

    /// <summary>Whether a repeat falls due by now; a late check yields one repeat, not a burst.</summary>
    public bool Due(double now)
    {
        if (Held is null || now < _next)
        {
            return false;
        }

        _next = Math.Max(_next, now) + Interval;
        return true;
    }
}
