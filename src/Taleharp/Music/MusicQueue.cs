namespace Taleharp.Music;

/// <summary>
/// The list a "Play all" started, its mode and where it is: which track plays and which follows.
/// Shuffle plays rounds, each a fresh order of every track once; a round never starts with the
/// track the last one ended on, so no track is heard twice in a row. Whether a track can still
/// be played is asked of the caller, and one that cannot is passed over.
/// </summary>
public sealed class MusicQueue
{
    private readonly Random _random;
    private readonly List<QueueTrack> _tracks = [];

    // The play order of this round (list indices) and where in it the queue is.
    private List<int> _order = [];
    private int _at = -1;

    // The shuffled round after this one, drawn once it is first looked at so a peek stays true.
    private List<int>? _nextRound;

    public MusicQueue(Random random) => _random = random;

    public IReadOnlyList<QueueTrack> Tracks => _tracks;

    public QueueMode Mode { get; private set; }

    /// <summary>The list index of the track that plays; -1 when the queue is empty or ended.</summary>
    public int Position => _at >= 0 && _at < _order.Count ? _order[_at] : -1;

    public QueueTrack? Current => Position >= 0 ? _tracks[Position] : null;

    /// <summary>The place of the current track for the screen, from 1: in the round for shuffle, in the list otherwise; 0 when none.</summary>
    public int Number => Position < 0 ? 0 : (Mode == QueueMode.Shuffle ? _at : Position) + 1;

    public bool IsEmpty => _tracks.Count == 0;

    /// <summary>A new list, starting at <paramref name="position"/> (clamped into it); shuffle starts its round there.</summary>
    public void Start(IEnumerable<QueueTrack> tracks, QueueMode mode, int position = 0)
    {
        _tracks.Clear();
        _tracks.AddRange(tracks);
        Mode = mode;
        Order(_tracks.Count == 0 ? -1 : Math.Clamp(position, 0, _tracks.Count - 1));
    }

    public void Clear() => Start([], Mode);

    /// <summary>Changes the mode and keeps the current track; shuffle draws a round that starts with it.</summary>
    public void SetMode(QueueMode mode)
    {
        var current = Position;
        Mode = mode;
        Order(current);
    }

    public MusicQueueState State(double crossfadeSeconds) => new([.. _tracks], Mode, Position, crossfadeSeconds);

    /// <summary>
    /// The track that follows when the current one ends, without moving: the same one for repeat
    /// one, none at the end of the list with the mode off. Tracks that cannot be played are passed over.
    /// </summary>
    public int PeekNext(Func<QueueTrack, bool> playable)
    {
        ArgumentNullException.ThrowIfNull(playable);
        if (Position < 0)
        {
            return -1;
        }

        if (Mode == QueueMode.RepeatOne)
        {
            return playable(_tracks[Position]) ? Position : Step(playable, +1, wrap: true, move: false);
        }

        return Step(playable, +1, wrap: Mode != QueueMode.Off, move: false);
    }

    /// <summary>Moves on as a track's end does (see <see cref="PeekNext"/>); -1 when the queue ends.</summary>
    public int Advance(Func<QueueTrack, bool> playable)
    {
        var next = PeekNext(playable);
        if (next == Position && next >= 0)
        {
            return next;
        }

        return next < 0 ? End() : Step(playable, +1, wrap: Mode != QueueMode.Off, move: true);
    }

    /// <summary>
    /// The user's next: the following track, also in repeat one. At the end of a list that does
    /// not repeat the queue ends (-1).
    /// </summary>
    public int Next(Func<QueueTrack, bool> playable)
    {
        ArgumentNullException.ThrowIfNull(playable);
        if (Position < 0)
        {
            return -1;
        }

        var next = Step(playable, +1, wrap: Mode != QueueMode.Off, move: true);
        return next < 0 ? End() : next;
    }

    /// <summary>
    /// The user's previous: the track before, wrapping for repeat all and repeat one. At the
    /// first track (of the list, or of a shuffled round) it stays there, and the caller starts it again.
    /// </summary>
    public int Previous(Func<QueueTrack, bool> playable)
    {
        ArgumentNullException.ThrowIfNull(playable);
        if (Position < 0)
        {
            return -1;
        }

        var wrap = Mode is QueueMode.RepeatAll or QueueMode.RepeatOne;
        var before = Step(playable, -1, wrap, move: true);
        return before < 0 ? Position : before;
    }

    /// <summary>
    /// Walks the order from the current place by <paramref name="by"/> to the first playable
    /// track; -1 when there is none before the walk runs out (the end without wrap, or all gone).
    /// A shuffled list runs into its next round instead of wrapping.
    /// </summary>
    private int Step(Func<QueueTrack, bool> playable, int by, bool wrap, bool move)
    {
        var at = _at;
        var order = _order;
        var round = false;
        for (var tried = 0; tried < _tracks.Count; tried++)
        {
            at += by;
            if (at >= order.Count)
            {
                if (Mode == QueueMode.Shuffle && by > 0 && !round)
                {
                    order = _nextRound ??= Shuffled(_order[^1]);
                    round = true;
                    at = 0;
                }
                else if (wrap)
                {
                    at = 0;
                }
                else
                {
                    return -1;
                }
            }
            else if (at < 0)
            {
                if (!wrap || Mode == QueueMode.Shuffle)
                {
                    return -1;
                }

                at = order.Count - 1;
            }

            if (playable(_tracks[order[at]]))
            {
                if (move)
                {
                    if (round)
                    {
                        _order = order;
                        _nextRound = null;
                    }

                    _at = at;
                }

                return order[at];
            }
        }

        return -1;
    }

    private int End()
    {
        _at = -1;
        _order = [];
        _nextRound = null;
        return -1;
    }

    /// <summary>Lays out the order for the mode with <paramref name="current"/> as the track that plays.</summary>
    private void Order(int current)
    {
        _nextRound = null;
        if (current < 0 || current >= _tracks.Count)
        {
            End();
            return;
        }

        if (Mode == QueueMode.Shuffle)
        {
            var rest = Shuffled(-1);
            rest.Remove(current);
            _order = [current, .. rest];
            _at = 0;
        }
        else
        {
            _order = [.. Enumerable.Range(0, _tracks.Count)];
            _at = current;
        }
    }

    /// <summary>Every list index once, in a random order that does not begin with <paramref name="notFirst"/>.</summary>
    private List<int> Shuffled(int notFirst)
    {
        var order = Enumerable.Range(0, _tracks.Count).ToList();
        for (var i = order.Count - 1; i > 0; i--)
        {
            var j = _random.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }

        if (order.Count > 1 && order[0] == notFirst)
        {
            var j = 1 + _random.Next(order.Count - 1);
            (order[0], order[j]) = (order[j], order[0]);
        }

        return order;
    }
}
